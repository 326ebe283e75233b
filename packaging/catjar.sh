#!/bin/sh
# Starts CatJar from the folder it is installed in (/usr/lib/catjar beside /usr/games, or the same
# tree unpacked anywhere else). Progress and logs stay in the player's data folder.
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/catjar/CatJar" "$@"
