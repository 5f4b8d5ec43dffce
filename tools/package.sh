#!/usr/bin/env bash
# Builds the downloadable archives: the desktop app published self-contained (no .NET needed on the user's machine)
# for each system, into dist/. Needs only the .NET SDK.
#   tools/package.sh                 linux-x64, win-x64 and osx-arm64
#   tools/package.sh linux-x64 ...   only these
#
# The managed code is one file; the native libraries (SDL2, OpenAL, Skia, HarfBuzz) lie beside it.
set -euo pipefail
cd "$(dirname "$0")/.."

project=src/Orvex.Desktop/Orvex.Desktop.csproj
version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
dist=$PWD/dist
work=$dist/work
mkdir -p "$dist"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

zipdir() { dotnet run --file tools/package/zipdir.cs -- "$1" "$2"; }

publish() { # RID OUT
  rm -rf "$2"
  # The packaging properties sit in the project under OrvexPackage (see there why).
  dotnet publish "$project" -c Release -r "$1" -nologo -v quiet -p:OrvexPackage=true -o "$2"
  # The emulator's own launcher, left by its project: the app carries the emulator inside and never starts it apart.
  rm -f "$2"/Orvex.Simulator "$2"/Orvex.Simulator.exe "$2"/Orvex.Simulator.deps.json "$2"/Orvex.Simulator.runtimeconfig.json "$2"/*.pdb
}

readme() { # SYSTEM-LINES...
  cat <<TEXT
Orvex Companion $version
Finds, sets up and drives Orvex motion simulators. Nothing else needs to be installed.

$*

Settings and the log:
  Linux    ~/.config/orvex (settings), ~/.local/state/orvex/orvex.log (log)
  Windows  %APPDATA%\\orvex (settings), %LOCALAPPDATA%\\orvex\\orvex.log (log)
  macOS    ~/Library/Application Support/orvex (settings), ~/Library/Logs/orvex/orvex.log (log)
To remove it, delete this folder, and the settings and log folders if you no longer need them.
Try it without a simulator: start it with --demo. All options: --help.
TEXT
}

for rid in "${rids[@]}"; do
  name=orvex-companion-$version-$rid
  stage=$work/$rid
  rm -rf "$stage"
  mkdir -p "$stage"
  case $rid in
    linux-*)
      root=$stage/$name
      publish "$rid" "$root"
      mv "$root/Orvex.Desktop" "$root/orvex-companion"
      cp src/Orvex.Desktop/icon/icon-256.png "$root/orvex-companion.png"
      cat > "$root/orvex-companion.desktop" <<TEXT
[Desktop Entry]
Type=Application
Name=Orvex Companion
Comment=Find, set up and drive Orvex motion simulators
Comment[de]=Orvex-Bewegungssimulatoren finden, einrichten und steuern
Exec=orvex-companion
Icon=orvex-companion
Terminal=false
Categories=Utility;
TEXT
      readme "Start: ./orvex-companion (or double-click it).
Menu entry: copy orvex-companion.desktop to ~/.local/share/applications, orvex-companion.png to
~/.local/share/icons, and link the executable into a folder on your PATH (e.g. ln -s \"\$PWD/orvex-companion\" ~/.local/bin/)." \
        > "$root/README.txt"
      tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
      archive=$dist/$name.tar.gz
      ;;
    win-*)
      root=$stage/$name
      publish "$rid" "$root"
      mv "$root/Orvex.Desktop.exe" "$root/OrvexCompanion.exe"
      readme "Start: double-click OrvexCompanion.exe. Windows may ask once whether to run an app from an unknown publisher." \
        | sed 's/$/\r/' > "$root/README.txt"
      zipdir "$root" "$dist/$name.zip"
      archive=$dist/$name.zip
      ;;
    osx-*)
      root=$stage/$name
      app=$root/Orvex\ Companion.app
      publish "$rid" "$app/Contents/MacOS"
      mv "$app/Contents/MacOS/Orvex.Desktop" "$app/Contents/MacOS/OrvexCompanion"
      mkdir -p "$app/Contents/Resources"
      cp src/Orvex.Desktop/icon/icon.icns "$app/Contents/Resources/icon.icns"
      cat > "$app/Contents/Info.plist" <<TEXT
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Orvex Companion</string>
  <key>CFBundleDisplayName</key><string>Orvex Companion</string>
  <key>CFBundleIdentifier</key><string>com.orvex.companion</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>OrvexCompanion</string>
  <key>CFBundleIconFile</key><string>icon.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>NSBluetoothAlwaysUsageDescription</key><string>Orvex Companion sets up a new simulator over Bluetooth.</string>
</dict>
</plist>
TEXT
      readme "Start: move \"Orvex Companion.app\" to Applications and open it. The app is not notarised: the first time,
Control-click it and choose Open (or run: xattr -dr com.apple.quarantine \"/Applications/Orvex Companion.app\")." \
        > "$root/README.txt"
      zipdir "$root" "$dist/$name.zip"
      archive=$dist/$name.zip
      ;;
    *)
      echo "unknown runtime $rid (linux-x64, win-x64 or osx-arm64)" >&2
      exit 2
      ;;
  esac
  printf '%s  %s\n' "$(du -h "$archive" | cut -f1)" "$archive"
done
rm -rf "$work"
