#!/usr/bin/env bash
# Builds the Linux archive, unpacks it into an empty folder and starts it as a user would: no dotnet on PATH, no
# DOTNET_ROOT, an empty home. It must print the build's version and draw the demo: the screenshot after 60 frames
# must not be one flat colour. Needs xvfb-run (the CI script installs it).
set -euo pipefail
cd "$(dirname "$0")/.."

tools/package.sh linux-x64 >/dev/null
version=$(dotnet msbuild src/Orvex.Desktop/Orvex.Desktop.csproj -nologo -getProperty:Version)
archive=dist/orvex-companion-$version-linux-x64.tar.gz

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
mkdir "$scratch/unpacked" "$scratch/home"
tar -C "$scratch/unpacked" -xzf "$archive"
app=$scratch/unpacked/orvex-companion-$version-linux-x64/orvex-companion

# The system's own tools without dotnet: whatever .NET runs here comes out of the archive.
mkdir "$scratch/bin"
for tool in /usr/bin/* /bin/*; do
  name=${tool##*/}
  [ "$name" = dotnet ] || [ -e "$scratch/bin/$name" ] || ln -s "$tool" "$scratch/bin/$name"
done
bare=(env -i HOME="$scratch/home" PATH="$scratch/bin" ALSOFT_DRIVERS=null)
if "${bare[@]}" sh -c 'command -v dotnet' >/dev/null; then
  echo "dotnet is on the bare PATH, so the check would prove nothing" >&2
  exit 1
fi

printed=$("${bare[@]}" "$app" --version)
[ "$printed" = "$version" ] || { echo "--version printed '$printed', the build is $version" >&2; exit 1; }

shot=$scratch/first.png
"${bare[@]}" xvfb-run -a -s "-screen 0 1280x800x24" \
  "$app" --demo --config-dir "$scratch/home/cfg" --screenshot "$shot" --frames 60 --stats > "$scratch/run.log" 2>&1 \
  || { cat "$scratch/run.log" >&2; echo "the packaged app failed" >&2; exit 1; }
grep -o "start to first frame [0-9]* ms" "$scratch/run.log" || true

# Not blank: a PNG of more than one colour. Read with the packaged app's own decoder would need .NET, so the
# pixels are counted by python's standard library where it exists, else by the file's size (a flat PNG packs tiny).
[ -s "$shot" ] || { echo "no screenshot written" >&2; exit 1; }
if command -v python3 >/dev/null; then
  python3 - "$shot" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
pos, idat, width, height, kind = 8, b"", 0, 0, 0
while pos < len(data):
    n, tag = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if tag == b"IHDR":
        width, height, depth, kind = struct.unpack(">IIBB", body[:10])
    elif tag == b"IDAT":
        idat += body
    pos += 12 + n
raw = zlib.decompress(idat)
# Filter bytes aside, a flat picture's rows are all alike; count distinct rows and distinct bytes.
stride = len(raw) // height
rows = {raw[r * stride + 1:(r + 1) * stride] for r in range(height)}
values = set(raw[1::97])
if len(rows) < 8 or len(values) < 8:
    sys.exit("screenshot looks blank: %d distinct rows, %d distinct values" % (len(rows), len(values)))
print("screenshot %dx%d, %d distinct rows" % (width, height, len(rows)))
PY
else
  [ "$(stat -c %s "$shot")" -gt 20000 ] || { echo "screenshot looks blank" >&2; exit 1; }
fi
echo "packaged linux-x64 build starts without .NET installed: ok"
