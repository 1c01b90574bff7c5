#!/usr/bin/env bash
# The Windows build as a new player meets it, under Wine on a fresh Wine prefix (so a fresh data
# folder): the installer installs silently, the installed game starts, draws, takes a placement,
# writes a screenshot, its own service answers on loopback, and it closes with exit code 0; a
# forced crash writes its report under %APPDATA%\Trays and exits 3; the uninstaller removes the
# game and leaves the data. Run by tools/test-release.sh; installs Debian's Wine when missing.
# Usage: tools/release/wine-check.sh OUTDIR [KEEP]   (OUTDIR holds tools/release.sh's installer;
# KEEP, when given, receives the screenshot and the game's log)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(realpath -m "$1")
keep=${2:+$(realpath -m "$2")}
version=$(dotnet msbuild "$root/src/App/App.csproj" -getProperty:Version -nologo)
setup="$out/Trays-$version-win-x64-setup.exe"
[ -f "$setup" ] || { echo "No $setup: run tools/release.sh first." >&2; exit 1; }
bash "$root/tools/release/apt-need.sh" wine:wine /usr/lib/wine/wine64:wine64 Xvfb:xvfb xdotool:xdotool curl:curl identify:imagemagick
if [ -z "${DISPLAY:-}" ]; then exec bash "$root/tools/with-display.sh" "$0" "$@"; fi

work=$(mktemp -d)
game_pid=
cleanup() {
    if [ -n "$game_pid" ]; then kill "$game_pid" 2>/dev/null || true; fi
    WINEPREFIX="$work/prefix" wineserver -k 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# No menu entries or file types for the machine running this: Wine's menu builder stays off.
export WINEDLLOVERRIDES="winemenubuilder.exe=d"
started=$SECONDS
step() { echo "Windows (Wine): $*"; }
fail() { echo "Windows (Wine): FAILED: $*" >&2; [ -f "$work/game.log" ] && tail -20 "$work/game.log" >&2; exit 1; }
# wait_for FILE PATTERN SECONDS: the first line of FILE matching PATTERN
wait_for() {
    local end=$((SECONDS + $3))
    while [ $SECONDS -lt $end ]; do
        grep -m1 -E "$2" "$1" 2>/dev/null && return 0
        sleep 0.2
    done
    return 1
}
# window NAME: the visible window of that title, waiting for it a while
window() {
    local w end=$((SECONDS + 30))
    while [ $SECONDS -lt $end ]; do
        w=$(xdotool search --onlyvisible --name "$1" 2>/dev/null | head -1 || true)
        [ -n "$w" ] && { echo "$w"; return 0; }
        sleep 0.2
    done
    return 1
}
# press WINDOW KEYS: real key presses into the window, as from a keyboard (with no window manager
# here, the focus is given by hand)
press() {
    xdotool windowfocus --sync "$1" 2>/dev/null || xdotool windowfocus "$1" 2>/dev/null
    xdotool key --delay 80 "${@:2}" 2>/dev/null
}
# ended SECONDS: the game's exit code into rc, or 124 when it is still running then
ended() {
    local end=$((SECONDS + $1))
    while kill -0 "$game_pid" 2>/dev/null && [ $SECONDS -lt $end ]; do sleep 0.2; done
    if kill -0 "$game_pid" 2>/dev/null; then rc=124; return 0; fi
    rc=0; wait "$game_pid" || rc=$?
    game_pid=
}

# No Mono or Gecko: the game brings its own runtime and the prefix must not stop to ask for them.
WINEDLLOVERRIDES="mscoree,mshtml=;winemenubuilder.exe=d" wineboot -i >"$work/wineboot.log" 2>&1
win_dir() { winepath -u "$(wine cmd /c echo "%$1%" 2>/dev/null | tr -d '\r')"; }
local_app=$(win_dir LOCALAPPDATA)
roaming=$(win_dir APPDATA)
installed="$local_app/Programs/Trays"
menu_entry="$roaming/Microsoft/Windows/Start Menu/Programs/Trays.lnk"
data="$roaming/Trays"
key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\Trays'
step "fresh prefix ready in $((SECONDS - started)) s (Wine $(wine --version 2>/dev/null))"

wine "$setup" /S # returns when the installer is done
[ -f "$installed/Trays.exe" ] || fail "the installer put no Trays.exe into $installed"
[ -f "$installed/Uninstall.exe" ] || fail "the installer wrote no Uninstall.exe"
[ -f "$menu_entry" ] || fail "no Start-menu entry ($menu_entry)"
wine reg query "$key" /v UninstallString >"$work/reg.txt" 2>&1 || fail "no uninstall entry under $key"
[ ! -e "$data" ] || fail "a data folder exists before the first start"
step "installed silently into $(winepath -w "$installed" 2>/dev/null | tr -d '\r'), Start-menu entry and uninstall entry present"

# A player's start: the installed game, its data in the default place, its own service.
wine "$installed/Trays.exe" --seed 11 --size 1280x800 --silent --log-events >"$work/game.log" 2>&1 &
game_pid=$!
line=$(wait_for "$work/game.log" '^Service listening on http://127\.0\.0\.1:[0-9]+' 90) || fail "the game's service did not start"
address=$(echo "$line" | grep -oE 'http://127\.0\.0\.1:[0-9]+')
[ "$(curl -fsS --max-time 10 "$address/health")" = ok ] || fail "the service's health check did not answer ok"
countries=$(curl -fsS --max-time 10 -d function=list_country "$address/tavrin/action")
[[ $countries == \[* ]] || fail "list_country answered: ${countries:0:200}"
step "service answered on $address (health ok, list_country a JSON list of $(grep -o '{' <<<"$countries" | wc -l) entries)"

wait_for "$work/game.log" '^Event: score 0' 60 >/dev/null || fail "the board never came up"
wait_for "$work/game.log" '^Event: layout ' 60 >/dev/null || fail "the game logged no layout"
sleep 1 # the layout line comes once things stand still; the last one counts
layout=$(grep '^Event: layout ' "$work/game.log" | tail -1)
tray=$(echo "$layout" | grep -oE ' 4@[0-9-]+,[0-9-]+' | cut -d@ -f2 | tr , ' ')
[ -n "$tray" ] || fail "the layout line has no tray 4: $layout"
game_window=$(window '^Trays$') || fail "no window named Trays"
# shellcheck disable=SC2086
xdotool mousemove --window "$game_window" $tray mousedown 1 sleep 0.15 mouseup 1 2>/dev/null
wait_for "$work/game.log" '^Event: tray 4 holds \[[0-9]' 30 >/dev/null || fail "a tap on tray 4 placed nothing"
sleep 0.5
press "$game_window" F12
shot=
for _ in $(seq 100); do
    shot=$(find "$data/screenshots" -name 'trays-*.png' 2>/dev/null | head -1)
    [ -n "$shot" ] && [ "$(identify -format %wx%h "$shot" 2>/dev/null)" = 1280x800 ] && break
    shot=; sleep 0.2
done
[ -n "$shot" ] || fail "F12 wrote no 1280x800 screenshot under $data/screenshots"
colours=$(identify -format %k "$shot")
[ "$colours" -gt 1000 ] || fail "the screenshot holds $colours colours: nothing drawn"
[ -n "$keep" ] && { mkdir -p "$keep"; cp "$shot" "$keep/wine-installed.png"; }
step "drew the board, took a placement (tray 4), wrote a screenshot ($colours colours)"

# Left as a player leaves from the keyboard: the back key opens the exit dialog, again quits.
press "$game_window" Escape
wait_for "$work/game.log" '^Event: panel exit shown' 30 >/dev/null || fail "Escape opened no exit dialog"
sleep 0.3
press "$game_window" Escape
ended 30
[ -n "$keep" ] && cp "$work/game.log" "$keep/wine-game.log"
[ "$rc" = 0 ] || fail "the game exited with $rc on leaving it (124: still running)"
step "left by Escape, Escape: exit code 0"

wine "$installed/Trays.exe" --crash-test --silent --seed 11 >"$work/crash.log" 2>&1 &
game_pid=$!
report=
for _ in $(seq 300); do
    report=$(find "$data" -maxdepth 1 -name 'crash-*.txt' | head -1)
    [ -n "$report" ] && break
    sleep 0.2
done
[ -n "$report" ] || fail "--crash-test left no crash report in $data"
grep -q 'Crash test' "$report" || fail "the crash report does not hold the error"
# The player is told in a message box; its OK button lets the game end.
box=$(window '^Trays$') || fail "no message box told of the crash"
press "$box" Return
ended 30
[ "$rc" = 3 ] || fail "--crash-test exited with $rc, not 3 (124: still running)"
step "--crash-test wrote %APPDATA%\\Trays\\$(basename "$report") and exited 3"

# The uninstaller runs on from a copy of itself and returns at once: its work is waited for.
wine "$installed/Uninstall.exe" /S
for _ in $(seq 300); do [ -e "$installed" ] || break; sleep 0.2; done
[ ! -e "$installed" ] || fail "the uninstaller left $(find "$installed" | head -5)"
[ ! -e "$menu_entry" ] || fail "the uninstaller left the Start-menu entry"
! wine reg query "$key" >/dev/null 2>&1 || fail "the uninstaller left the uninstall entry"
[ -d "$data" ] || fail "the uninstaller removed the player's data"
step "uninstalled silently: game, Start-menu entry and uninstall entry gone, the data kept"
step "all passed in $((SECONDS - started)) s"
