using System.Security.Cryptography;
using System.Text;

namespace CrystalSquad.Game;

/// <summary>
/// The version of a content folder: a hash of every file's path and bytes. A replay only replays on the content
/// it was recorded with, since any changed number changes the battle.
/// </summary>
public static class ContentVersion
{
    /// <summary>Sixteen hex digits; "none" without a content folder.</summary>
    public static string Of(string? root)
    {
        if (root == null || !Directory.Exists(root)) return "none";
        var files = new List<string>();
        try { files.AddRange(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error($"Content version: {root} cannot be listed: {e.Message}");
        }
        var names = new List<(string Rel, string Full)>(files.Count);
        foreach (var f in files) names.Add((Path.GetRelativePath(root, f).Replace('\\', '/'), f));
        names.Sort(static (a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (rel, full) in names)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData([0]);
            try { sha.AppendData(File.ReadAllBytes(full)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Error($"Content version: {full} cannot be read: {e.Message}");
            }
            sha.AppendData([0]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 8));
    }
}
