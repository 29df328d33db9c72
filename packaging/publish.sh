#!/usr/bin/env bash
# Builds the game as players get it: self-contained (no .NET needed on the machine), compiled
# ahead of time, one folder and one archive per platform, in out/publish (or $OUT):
#
#   packaging/publish.sh                       linux-x64, win-x64 and osx-arm64
#   packaging/publish.sh linux-x64             only the platforms named
#
# Linux: tarvo-linux-x64.tar.gz, the program with raylib's libraylib.so beside it, its icon, a
#   tarvo.desktop entry and install-desktop-entry.sh, which puts the entry and the icon in the
#   user's menu with this folder's absolute paths.
# Windows: tarvo-win-x64.zip, Tarvo.exe with the icon built in and raylib.dll beside it.
# macOS: tarvo-osx-arm64.zip, Tarvo.app (the program and libraylib.dylib in Contents/MacOS, the
#   icon in Contents/Resources), unsigned.
# Needs the .NET SDK, python3, tar and zip (or python3 alone for the zip files).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
here="$root/packaging"
out=${OUT:-$root/out/publish}
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
python3 "$here/icons.py" ico "$work/tarvo.ico" "$here"/icon/tarvo-*.png
python3 "$here/icons.py" icns "$work/tarvo.icns" "$here"/icon/tarvo-*.png

zip_folder() { # zip_folder ARCHIVE PARENT NAME: NAME (in PARENT) into ARCHIVE
  rm -f "$1"
  if command -v zip >/dev/null 2>&1; then (cd "$2" && zip -qr -y "$1" "$3")
  else python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1][:-4], "zip", sys.argv[2], sys.argv[3])' "$1" "$2" "$3"; fi
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) native=libraylib.so ;;
    win-x64) native=raylib.dll ;;
    osx-arm64) native=libraylib.dylib ;;
    *) echo "publish.sh: no packaging for '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  name="tarvo-$rid"
  dir="$out/$name"
  rm -rf "$dir"
  extra=()
  [ "$rid" = win-x64 ] && extra=(-p:ApplicationIcon="$work/tarvo.ico")
  echo "publishing $name..."
  dotnet publish "$root/src/Tarvo.Desktop" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none "${extra[@]}" -o "$dir" -nologo -v quiet
  [ -f "$dir/$native" ] || { echo "publish.sh: $name has no $native beside the program" >&2; exit 1; }
  case "$rid" in
    linux-x64)
      cp "$here/icon/tarvo-256.png" "$dir/tarvo.png"
      cat > "$dir/tarvo.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Tarvo
Comment=Build your bridge of bricks and race to the top
Exec=sh -c 'exec "$(dirname "%k")/Tarvo"'
Icon=tarvo
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
      cat > "$dir/install-desktop-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Tarvo to the desktop's menu, pointing at this folder: run it again after moving the folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/tarvo.png" "$icons/tarvo.png"
sed -e "s|^Exec=.*|Exec=\"$here/Tarvo\"|" -e "s|^Icon=.*|Icon=$icons/tarvo.png|" "$here/tarvo.desktop" > "$apps/tarvo.desktop"
echo "Tarvo is in the menu: $apps/tarvo.desktop"
INSTALL
      chmod +x "$dir/Tarvo" "$dir/install-desktop-entry.sh"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      zip_folder "$out/$name.zip" "$out" "$name"
      ;;
    osx-arm64)
      app="$work/$name/Tarvo.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      cp -R "$dir/." "$app/Contents/MacOS/"
      cp "$work/tarvo.icns" "$app/Contents/Resources/tarvo.icns"
      cat > "$app/Contents/Info.plist" <<'PLIST'
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Tarvo</string>
  <key>CFBundleDisplayName</key><string>Tarvo</string>
  <key>CFBundleIdentifier</key><string>org.tarvo.game</string>
  <key>CFBundleExecutable</key><string>Tarvo</string>
  <key>CFBundleIconFile</key><string>tarvo.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>1.0</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      rm -rf "$dir" && mkdir -p "$dir" && cp -R "$app" "$dir/"
      zip_folder "$out/$name.zip" "$out" "$name"
      ;;
  esac
  echo "  $dir"
done
