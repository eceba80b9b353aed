#!/bin/sh
# Starts Počítání s výtahem from the folder this launcher stands in (the program is in lib/).
# Every option is handed on to the program, for example: ./pocitani-s-vytahem --Window:Fullscreen=true
here="$(dirname "$(readlink -f "$0")")"
exec "$here/lib/CountingGame.App" "$@"
