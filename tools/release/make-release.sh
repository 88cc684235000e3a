#!/usr/bin/env bash
# Makes the packages a player installs, one per system, into artifacts/release/:
#   velmora-VERSION-linux-x64.tar.gz     the game's folder with its launcher, menu entry, icons and install.sh
#   velmora-VERSION-windows-x64.zip      the game's folder, Velmora.exe carrying its icon, manifest and version
#   velmora-VERSION-macos-arm64.zip      Velmora.app, with its Info.plist and icon
# Each is a self-contained publish (src/Desktop/Properties/PublishProfiles) that needs no .NET on the player's machine.
# The version is the build's own (Directory.Build.props). Needs the .NET SDK, tar and zip.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/artifacts/release"
work="$out/work"
started=$SECONDS

for tool in dotnet tar zip; do
    if ! command -v "$tool" >/dev/null; then
        echo "make-release: '$tool' is not installed (on Debian or Ubuntu: apt-get install $([[ $tool == dotnet ]] && echo dotnet-sdk-10.0 || echo "$tool"))" >&2
        exit 1
    fi
done

version=$(dotnet msbuild "$root/src/Desktop/Velmora.Desktop.csproj" -getProperty:Version -nologo)
echo "Velmora $version"
rm -rf "$out"
mkdir -p "$work"

# Each build's messages are kept, and shown only when it fails.
quietly() {
    if ! "$@" > "$work/build.log" 2>&1; then cat "$work/build.log" >&2; exit 1; fi
}

quietly dotnet build "$root/tools/Velmora.Release/Velmora.Release.csproj" -c Release --nologo
release_tool=(dotnet "$root/tools/Velmora.Release/bin/Release/net10.0/velmora-release.dll")
"${release_tool[@]}" windows-resources "$work/Velmora.res"

# One after the other: the three share the game's and the platform's Release build.
for profile in linux-x64 win-x64 osx-arm64; do
    extra=()
    if [[ $profile == win-x64 ]]; then extra=("-p:Win32Resource=$work/Velmora.res"); fi
    echo "Publishing $profile"
    quietly dotnet publish "$root/src/Desktop/Velmora.Desktop.csproj" "-p:PublishProfile=$profile" "-p:PublishDir=$work/$profile/" "${extra[@]}" --nologo
done
# Whoever unpacks a package may read all of it, and run what its maker could.
chmod -R u+rwX,go+rX,go-w "$work"

# Linux: a tarball keeps the run bits; its folder holds the launcher, the menu entry, the icons and the script that installs them.
linux="velmora-$version-linux-x64"
mv "$work/linux-x64" "$work/$linux"
cp "$root/tools/release/linux/velmora" "$root/tools/release/linux/install.sh" "$root/tools/release/linux/velmora.desktop" "$work/$linux/"
"${release_tool[@]}" linux-icons "$work/$linux/icons"
chmod 755 "$work/$linux/Velmora" "$work/$linux/velmora" "$work/$linux/install.sh"
tar -C "$work" --owner=0 --group=0 -czf "$out/$linux.tar.gz" "$linux"

# Windows: a zip of the folder.
windows="velmora-$version-windows-x64"
mv "$work/win-x64" "$work/$windows"
(cd "$work" && zip -qr -X "$out/$windows.zip" "$windows")

# macOS: the folder becomes the program's part of an application bundle; zip keeps its run bits.
mac="velmora-$version-macos-arm64"
app="$work/$mac/Velmora.app"
mkdir -p "$app/Contents"
mv "$work/osx-arm64" "$app/Contents/MacOS"
"${release_tool[@]}" macos-bundle "$app"
chmod 755 "$app/Contents/MacOS/Velmora"
(cd "$work/$mac" && zip -qry -X "$out/$mac.zip" Velmora.app)

rm -rf "$work"
echo
for package in "$out"/*; do
    printf '%8s  %s\n' "$(du -h "$package" | cut -f1)" "${package#"$root"/}"
done
echo "Made in $((SECONDS - started)) s."
