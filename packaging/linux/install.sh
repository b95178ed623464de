#!/usr/bin/env bash
# Installs the published native Quillmoor for the current user (or under PREFIX): the program with
# its files in PREFIX/lib/quillmoor, the command `quillmoor` in PREFIX/bin, a desktop entry in
# PREFIX/share/applications and the icon in PREFIX/share/icons/hicolor/scalable/apps.
#   packaging/linux/install.sh PUBLISHED_FOLDER [PREFIX]     (PREFIX defaults to ~/.local)
#   packaging/linux/install.sh --uninstall [PREFIX]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)

if [ "${1:-}" = "--uninstall" ]; then
  prefix=${2:-$HOME/.local}
  rm -rf "$prefix/lib/quillmoor"
  rm -f "$prefix/bin/quillmoor" "$prefix/share/applications/quillmoor.desktop" "$prefix/share/icons/hicolor/scalable/apps/quillmoor.svg"
  echo "Quillmoor removed from $prefix (your saved game in the data folder is kept)."
  exit 0
fi

published=${1:?usage: install.sh PUBLISHED_FOLDER [PREFIX]  (dotnet publish desktop -c Release -r linux-x64 -o PUBLISHED_FOLDER)}
prefix=${2:-$HOME/.local}
for f in Quillmoor libSDL3.so libSkiaSharp.so libHarfBuzzSharp.so layout; do
  [ -e "$published/$f" ] || { echo "$published has no $f: give the folder that dotnet publish wrote." >&2; exit 1; }
done

lib="$prefix/lib/quillmoor"
rm -rf "$lib.new"
mkdir -p "$lib.new" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/scalable/apps"
cp -r "$published/Quillmoor" "$published/libSDL3.so" "$published/libSkiaSharp.so" "$published/libHarfBuzzSharp.so" "$published/layout" "$lib.new/"
# The new files replace the old ones in one step, so a failed copy leaves the last install working.
rm -rf "$lib.old"
[ -e "$lib" ] && mv "$lib" "$lib.old"
mv "$lib.new" "$lib"
rm -rf "$lib.old"

# The command starts the program where it lies, beside its libraries and screen layout.
cat > "$prefix/bin/quillmoor" <<SH
#!/bin/sh
exec "$lib/Quillmoor" "\$@"
SH
chmod 755 "$prefix/bin/quillmoor" "$lib/Quillmoor"
sed "s|^Exec=quillmoor|Exec=\"$prefix/bin/quillmoor\"|" "$here/quillmoor.desktop" > "$prefix/share/applications/quillmoor.desktop"
cp "$here/quillmoor.svg" "$prefix/share/icons/hicolor/scalable/apps/quillmoor.svg"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "Quillmoor installed: run 'quillmoor' or pick it from the menu (Games)."
