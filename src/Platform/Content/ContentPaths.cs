namespace CrystalSquad.Platform;

/// <summary>
/// Keeps content paths inside the content folder. Paths in content, and scene names on the command line, are
/// joined onto the root only when they stay under it: no absolute paths, no ".." that climbs out, and no link
/// that leads outside. Everything else is refused with a reason, never thrown.
/// </summary>
public static class ContentPaths
{
    /// <summary>Link chains longer than this are refused (a loop of links never ends otherwise).</summary>
    const int MaxLinks = 32;

    /// <summary>
    /// Checks the text of a content path alone, without the disk: relative, no ".." that climbs above the root
    /// (<paramref name="folder"/> names that root in the reason). Returns null when it is fine, else why not.
    /// </summary>
    public static string? CheckText(string? path, string folder = "the content folder")
    {
        if (string.IsNullOrEmpty(path)) return "an empty path";
        if (path.IndexOf('\0') >= 0) return "a path with a NUL character";
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || (p.Length >= 2 && p[1] == ':' && char.IsAsciiLetter(p[0])))
            return "an absolute path";
        int depth = 0;
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { if (--depth < 0) return "a path that climbs out of " + folder; }
            else depth++;
        }
        return null;
    }

    /// <summary>
    /// Joins <paramref name="relative"/> onto <paramref name="root"/> when the result stays inside the root,
    /// links followed. Files that do not exist are fine: only what exists on the way is followed.
    /// </summary>
    public static bool TryResolve(string root, string relative, out string full, out string? problem)
    {
        full = "";
        problem = CheckText(relative);
        if (problem != null) return false;
        var rootReal = RealPath(Path.GetFullPath(root));
        if (rootReal == null) { problem = "a content folder that cannot be followed"; return false; }
        var rel = relative.Replace('\\', '/');
        var real = RealPath(Path.GetFullPath(Path.Combine(rootReal, rel)));
        if (real == null) { problem = "a link that cannot be followed (a loop or too many links)"; return false; }
        if (!IsUnder(rootReal, real)) { problem = "a link that leads out of the content folder"; return false; }
        // The path as the root was given (a linked content folder keeps its name in messages).
        full = Path.GetFullPath(Path.Combine(root, rel));
        return true;
    }

    static bool IsUnder(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        return path.Length == r.Length ? string.Equals(path, r, StringComparison.Ordinal)
            : path.StartsWith(r, StringComparison.Ordinal) && (path[r.Length] == Path.DirectorySeparatorChar || r.EndsWith(Path.DirectorySeparatorChar));
    }

    /// <summary>The path with every link on it followed; null for a loop or an unreadable link.</summary>
    static string? RealPath(string full, int links = 0)
    {
        var start = Path.GetPathRoot(full) ?? "/";
        var cur = start;
        foreach (var part in full[start.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(cur, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target != null)
            {
                if (++links > MaxLinks) return null;
                var resolved = RealPath(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(cur, target)), links);
                if (resolved == null) return null;
                next = resolved;
            }
            cur = next;
        }
        return cur;
    }
}

/// <summary>
/// Marks an authored text field that names a content file or folder (a sprite, a tree, a grid, a clip name inside
/// <see cref="Folder"/>): loading refuses a value that would lead out of the content folder.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentPathAttribute : Attribute
{
    /// <summary>The folder the value is joined onto when it is used (a clip name is a name inside the sounds folder).</summary>
    public readonly string Folder;
    /// <summary>The extension added when it is used (".png" for a sprite); empty when the value names the whole file.</summary>
    public readonly string Extension;
    public ContentPathAttribute(string folder = "", string extension = "") { Folder = folder; Extension = extension; }

    /// <summary>The content file a value of this field names.</summary>
    public string FileOf(string value) =>
        Folder + value + (Extension.Length > 0 && !value.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? Extension : "");
}
