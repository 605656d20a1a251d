"""Prints 'N passed, N failed' (and skipped) counted from a TRX file; exits 1 when any failed or none ran."""
import sys, xml.etree.ElementTree as ET
try:
    root = ET.parse(sys.argv[1]).getroot()
except (OSError, ET.ParseError) as e:
    print(f"no test results ({e})"); print("0 passed, 1 failed"); sys.exit(1)
ns = {'t': root.tag.split('}')[0].strip('{')}
counts = {}
for r in root.iterfind('.//t:UnitTestResult', ns):
    o = r.get('outcome', 'Unknown'); counts[o] = counts.get(o, 0) + 1
passed = counts.get('Passed', 0)
failed = sum(v for k, v in counts.items() if k not in ('Passed', 'NotExecuted', 'Inconclusive'))
skipped = counts.get('NotExecuted', 0) + counts.get('Inconclusive', 0)
for r in root.iterfind('.//t:UnitTestResult', ns):
    if r.get('outcome') == 'Failed': print("FAILED:", r.get('testName'))
line = f"{passed} passed, {failed} failed" + (f", {skipped} skipped" if skipped else "")
print(line)
sys.exit(1 if failed or passed == 0 else 0)
