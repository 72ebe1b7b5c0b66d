#!/bin/sh
# Rebuilds the app's gettext catalogue from its source; run after editing tools/locale/*.po.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../src/App/Assets/Locale/ru_RU/LC_MESSAGES"
mkdir -p "$out"
msgfmt --check --output-file="$out/Korvalt_RU_EN.mo" "$here/locale/Korvalt_RU_EN.ru_RU.po"
echo "wrote $out/Korvalt_RU_EN.mo"
