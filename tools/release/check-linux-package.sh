#!/usr/bin/env bash
# Runs the Linux package as a player's machine would: a new user, with no .NET to be found (the SDK's folder is
# hidden from it), unpacks the tarball in their home and plays 60 frames through the launcher under a virtual
# display. Needs root (to add the user and hide the folder), xvfb-run and unshare. Exits 0 when the game ran.
set -euo pipefail

tarball=$(readlink -f "${1:?usage: check-linux-package.sh artifacts/release/velmora-VERSION-linux-x64.tar.gz}")
if [[ $EUID -ne 0 ]]; then echo "check-linux-package: run it as root, to add the player's user and hide the installed .NET" >&2; exit 1; fi
for tool in useradd unshare xvfb-run; do
    if ! command -v "$tool" >/dev/null; then echo "check-linux-package: '$tool' is not installed (xvfb-run: apt-get install xvfb xauth)" >&2; exit 1; fi
done
user="velmora-check-$$"
useradd --create-home --shell /bin/sh "$user"
empty=$(mktemp -d)
trap 'userdel --remove "$user" 2>/dev/null || true; rmdir "$empty"' EXIT
home=$(getent passwd "$user" | cut -d: -f6)
install -o "$user" -m 644 "$tarball" "$home/"

hidden=()
if command -v dotnet >/dev/null; then hidden+=("$(dirname "$(readlink -f "$(command -v dotnet)")")"); fi
hide=""
for folder in "${hidden[@]}"; do hide+="mount --bind '$empty' '$folder' && "; done

# The player's part: unpack, make sure no dotnet is reachable, install into the menu, play through the launcher's
# link on the PATH, and take it out of the menu again.
play='set -e
cd ~ && tar -xzf velmora-*-linux-x64.tar.gz && cd velmora-*-linux-x64
if command -v dotnet >/dev/null || [ -e /usr/share/dotnet/dotnet ]; then echo "a .NET is still installed for this user" >&2; exit 1; fi
./install.sh
entry=~/.local/share/applications/velmora.desktop
grep -q "^Exec=\"$PWD/velmora\"$" "$entry"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry"; fi
[ -f ~/.local/share/icons/hicolor/256x256/apps/velmora.png ]
xvfb-run -a -s "-screen 0 1280x720x24" ~/.local/bin/velmora --frames 60
./install.sh --remove
[ ! -e "$entry" ] && [ ! -e ~/.local/bin/velmora ] && [ ! -e ~/.local/share/icons/hicolor/256x256/apps/velmora.png ]
echo "Installed, played 60 frames and removed as $(id -un), with no .NET installed."'
started=$SECONDS
unshare --mount --propagation private sh -c "${hide}su - '$user' -c '$(printf '%s' "$play" | sed "s/'/'\\\\''/g")'"
echo "In $((SECONDS - started)) s, unpacking included."
