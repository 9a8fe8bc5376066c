#!/usr/bin/env bash
# Builds the player and operator releases into artifacts/release/:
#   Solvarin-VERSION-win-x64.zip, Solvarin-VERSION-linux-x64.tar.gz, Solvarin-VERSION-osx-x64.zip,
#   Solvarin-VERSION-osx-arm64.zip and Solvarin-RoomServer-VERSION-linux-x64.tar.gz
# Usage: build/release.sh [--out DIR] [RID...] [roomserver]
#   with no RID and no "roomserver", everything is built. The version comes from Directory.Build.props.
# Needs the .NET SDK and npm (the fonts are fetched with npm pack; a release is never built without them).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

out="$root/artifacts/release"
targets=()
while [ $# -gt 0 ]; do
  case $1 in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    win-x64|linux-x64|osx-x64|osx-arm64|roomserver) targets+=("$1"); shift ;;
    *) echo "release: unknown argument $1 (expected --out DIR, win-x64, linux-x64, osx-x64, osx-arm64 or roomserver)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-x64 osx-arm64 roomserver)

version=$(dotnet msbuild src/Solvarin.Desktop/Solvarin.Desktop.csproj -getProperty:Version -nologo)
# The SDK in use, whose own launcher writer makes the macOS launcher.
sdk=$(dotnet --list-sdks | sed -n "s/^$(dotnet --version) \[\(.*\)\]$/\1/p")/$(dotnet --version)
work="$root/artifacts/release-work"
rm -rf "$work"
mkdir -p "$out" "$work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

say() { echo "release: $*"; }

publish_game() {
  local rid=$1 dir=$2
  say "publishing the game for $rid"
  dotnet publish src/Solvarin.Desktop/Solvarin.Desktop.csproj -c Release -r "$rid" -o "$dir" -nologo -v quiet
  # The launcher carries the product's name; it finds Solvarin.Desktop.dll beside it by the name built into it.
  local host=Solvarin.Desktop
  [ "$rid" = win-x64 ] && host=Solvarin.Desktop.exe
  mv "$dir/$host" "$dir/${host/Solvarin.Desktop/Solvarin}"
  # The launcher's version strings name the managed library; they name the launcher itself instead.
  if [ "$rid" = win-x64 ]; then
    dotnet run build/windows/VersionStrings.cs -- "$dir/Solvarin.exe" OriginalFilename=Solvarin.exe InternalName=Solvarin > /dev/null
  fi
  for font in NotoSansJP-Regular.ttf NotoSansJP-Bold.ttf; do
    [ -s "$dir/Fonts/$font" ] || { echo "release: $rid lacks Fonts/$font" >&2; exit 1; }
  done
}

text() { # template, destination, [arch]
  sed -e "s/@VERSION@/$version/g" -e "s/@ARCH@/${3:-}/g" "$1" > "$2"
}

for target in "${targets[@]}"; do
  name="Solvarin-$version-$target"
  case $target in
    linux-x64)
      dir="$work/$name"
      publish_game "$target" "$dir"
      cp build/linux/solvarin.desktop build/linux/install-desktop-entry.sh "$dir/"
      text build/linux/HOW-TO-START.txt "$dir/HOW-TO-START.txt"
      chmod +x "$dir/Solvarin" "$dir/install-desktop-entry.sh"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      dir="$work/$name"
      publish_game "$target" "$dir"
      text build/windows/HOW-TO-START.txt "$dir/HOW-TO-START.txt"
      sed -i 's/$/\r/' "$dir/HOW-TO-START.txt"
      (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
      ;;
    osx-x64|osx-arm64)
      # The bundle as Apple's tools expect it: only executables in Contents/MacOS, native libraries in
      # Contents/Frameworks, everything else (managed libraries, fonts, the icon) in Contents/Resources. The .NET
      # runtime looks for all of its files in one folder, Contents/Resources/app, where each native file is a
      # link into Frameworks or MacOS; the launcher is told that folder (see build/macos/MakeLauncher.cs).
      arch="Intel"; [ "$target" = osx-arm64 ] && arch="Apple silicon"
      bundle="$work/$name/Solvarin.app/Contents"
      app="$bundle/Resources/app"
      mkdir -p "$bundle/MacOS" "$bundle/Frameworks" "$bundle/Resources"
      publish_game "$target" "$app"
      rm "$app/Solvarin" "$app/solvarin.png" # the launcher is made below; macOS takes the icon from the bundle
      for native in "$app"/*.dylib; do
        file=$(basename "$native")
        mv "$native" "$bundle/Frameworks/$file"
        ln -s "../../Frameworks/$file" "$app/$file"
      done
      # The runtime's crash-dump helper is an executable of its own.
      mv "$app/createdump" "$bundle/MacOS/createdump"
      ln -s ../../MacOS/createdump "$app/createdump"
      runtime=$(sed -n 's/.*"version": "\(.*\)".*/\1/p' "$app/Solvarin.Desktop.runtimeconfig.json" | head -1)
      packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
      template="${packages%/}/microsoft.netcore.app.host.$target/$runtime/runtimes/$target/native/apphost"
      [ -f "$template" ] || { echo "release: the launcher template $template is missing" >&2; exit 1; }
      # The ad-hoc signature names the file it was written to, so it is written under the bundle identifier.
      dotnet run build/macos/MakeLauncher.cs -- "$sdk" "$template" "$work/app.solvarin.game" ../Resources/app/Solvarin.Desktop.dll > /dev/null
      mv "$work/app.solvarin.game" "$bundle/MacOS/Solvarin"
      chmod +x "$bundle/MacOS/Solvarin"
      cp build/icon/solvarin.icns "$bundle/Resources/"
      text build/macos/Info.plist "$bundle/Info.plist"
      text build/macos/HOW-TO-START.txt "$work/$name/HOW-TO-START.txt" "$arch"
      (cd "$work" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" "$name")
      ;;
    roomserver)
      name="Solvarin-RoomServer-$version-linux-x64"
      dir="$work/$name"
      say "publishing the room server for linux-x64"
      dotnet publish src/Solvarin.RoomServer/Solvarin.RoomServer.csproj -c Release -r linux-x64 --self-contained \
        -p:PublishReadyToRun=true -p:DebugType=none -o "$dir" -nologo -v quiet
      cp build/roomserver/solvarin-room-server.service build/roomserver/OPERATING.md \
        build/roomserver/appsettings.example.json "$dir/"
      text build/roomserver/HOW-TO-START.txt "$dir/HOW-TO-START.txt"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      ;;
  esac
  say "wrote $(ls "$out/$name".* | head -1)"
done
rm -rf "$work"
