#!/usr/bin/env bash
# Builds both Debian packages once and checks them as a family's computer and a host would meet them:
# the control data and file lists, lintian, the app installed into a throw-away root and started from
# its desktop entry under a virtual display with an empty home and no network (the pose model must come
# from the package), a parent signed in and a game played on it, the next version installed over it (the family's data folder
# must come through), then removal and purge (the data stays, purge says where). The server package is
# started from its extracted tree and answers on loopback.
#
#   tools/package-check.sh [--keep DIR]     (DIR keeps the packages, screenshots and logs)
#
# Prints the figures (package sizes, installed sizes, seconds from the desktop entry to the first frame).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

# a parent signs in on the installed app, as at home: the account is made on the app's own server
# (the code read from its code file), then phone and password are typed into the window
if [ "${1:-}" = --sign-in ]; then
  shift
  app="$1" log="$2" data="$3"
  "$app" --width 1280 --height 720 --no-audio >"$log" 2>&1 &
  pid=$!
  trap 'kill "$pid" 2>/dev/null || true' EXIT
  for _ in $(seq 1 300); do grep -q "Scenes: LoginScene" "$log" 2>/dev/null && break; sleep 0.1; done
  base="$(sed -n 's/.*Local server started on \(http:[^;]*\);.*/\1/p' "$log" | head -n1)account/api/"
  phone=0912345678 password=bo-me-123
  curl -fsS -o /dev/null -X POST "${base}auth/register" -d phone_number=$phone -d password=$password -d password_confirmation=$password
  secure="$(curl -fsS -X POST "${base}secure/otp" -d phone=$phone -d type=new_user | sed -n 's/.*"secure_code":"\([^"]*\)".*/\1/p')"
  code="$(awk -F'\t' -v p=$phone '$2 == p { c = $4 } END { print c }' "$data/server/otp-codes.log")"
  curl -fsS -o /dev/null -X POST "${base}secure/otp-verification" -d secure_code="$secure" -d otp="$code"
  window="$(timeout 20 xdotool search --sync --onlyvisible --name KidMotion | head -n1)"
  # the login screen at 1280x720: phone field, password field, the login button
  tap() { xdotool mousemove --window "$window" "$1" "$2" mousedown 1 sleep 0.15 mouseup 1 sleep 0.3; }
  tap 640 237; xdotool type --delay 90 "$phone"; sleep 0.5
  tap 600 370; xdotool type --delay 90 "$password"; sleep 0.5
  import -window root "${log%.log}-typed.png" 2>/dev/null || true
  tap 640 525
  for _ in $(seq 1 100); do [ -f "$data/protected.json" ] && break; sleep 0.1; done
  sleep 1
  exit 0
fi

keep=""
[ "${1:-}" = --keep ] && { keep="${2:?--keep needs a folder}"; mkdir -p "$keep"; }

work="$(mktemp -d)"
pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "$keep" ]; then cp -r "$work/dist" "$work"/*.png "$work"/*.log "$keep/" 2>/dev/null || true; fi
  if [ -n "$keep" ] && [ -d "${data:-}" ]; then cp -r "$data" "$keep/data-folder" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "package-check: FAILED: $*" >&2; exit 1; }
step() { echo "package-check: $*"; }

t0=$(date +%s)
tools/package.sh --fast --out "$work/dist" | tee "$work/package.log"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)"
app="$work/dist/kidmotion_${version}_amd64.deb"
server="$work/dist/kidmotion-server_${version}_amd64.deb"
[ -f "$app" ] && [ -f "$server" ] || fail "the packages were not built"
step "built in $(( $(date +%s) - t0 )) s"

# --- what the packages say and hold ---
field() { dpkg-deb --field "$1" "$2"; }
[ "$(field "$app" Package)" = kidmotion ] || fail "app package name"
[ "$(field "$app" Version)" = "$version" ] || fail "app package version"
deps="$(field "$app" Depends)"
for d in libc6 libgtk-3-0 libicu72 libssl3 libgl1; do
  [[ "$deps" == *"$d"* ]] || fail "the app does not depend on $d: $deps"
done
[[ "$deps" != *dotnet* ]] || fail "the app depends on a .NET package: $deps"
dpkg-deb --info "$app" >"$work/app-info.log"
dpkg-deb --contents "$app" >"$work/app-contents.log"
for f in ./usr/games/kidmotion ./usr/lib/kidmotion/KidMotion ./usr/lib/kidmotion/pose-models/pose_landmark_full.tflite \
  ./usr/lib/kidmotion/pose-models/pose_landmark_lite.tflite ./usr/lib/kidmotion/pose-models/NOTICE-pose-model.txt \
  ./usr/share/applications/kidmotion.desktop ./usr/share/icons/hicolor/scalable/apps/kidmotion.svg \
  ./usr/share/icons/hicolor/48x48/apps/kidmotion.png ./usr/share/icons/hicolor/256x256/apps/kidmotion.png \
  ./usr/share/doc/kidmotion/copyright ./usr/lib/kidmotion/Assets/Fonts/OFL.txt ./usr/share/man/man6/kidmotion.6.gz; do
  grep -q " $f\( \|$\)" "$work/app-contents.log" || fail "the app package lacks $f"
done
for f in createdump KidMotion.pdb libmscordbi.so KidMotion.Server.deps.json; do
  ! grep -q "/usr/lib/kidmotion/$f\$" "$work/app-contents.log" || fail "the app package still carries $f"
done
dpkg-deb --info "$server" >"$work/server-info.log"
dpkg-deb --contents "$server" >"$work/server-contents.log"
for f in ./usr/bin/kidmotion-server ./usr/lib/kidmotion-server/KidMotion.Server ./lib/systemd/system/kidmotion-server.service \
  ./lib/systemd/system/kidmotion-server.service.d/package.conf ./etc/kidmotion/kidmotion-server.env ./usr/share/doc/kidmotion-server/copyright; do
  grep -q " $f\( \|$\)" "$work/server-contents.log" || fail "the server package lacks $f"
done
dpkg-deb --ctrl-tarfile "$server" | tar -xO ./conffiles | grep -qx /etc/kidmotion/kidmotion-server.env || fail "conffiles"
step "control data and contents as expected"

if command -v lintian >/dev/null 2>&1; then
  lintian --fail-on error --tag-display-limit 0 "$app" "$server" >"$work/lintian.log" 2>&1 \
    || { cat "$work/lintian.log" >&2; fail "lintian reports errors"; }
  step "lintian: no errors ($(grep -c '^W:' "$work/lintian.log" || true) warnings)"
else
  fail "lintian is missing (tools/system-packages.sh test installs it)"
fi

# --- the app in a throw-away root: an earlier version first, then this one over it ---
target="$work/root"
mkdir -p "$target/var/lib/dpkg/info" "$target/var/lib/dpkg/updates" "$target/home/family"
: >"$target/var/lib/dpkg/status"
: >"$target/var/lib/dpkg/available"
dpkg_root() { dpkg --root="$target" --log=/dev/null --force-not-root --force-depends --force-script-chrootless "$@"; }

# the same files as an earlier version: what an upgrade must keep is the family's data, not the files
mkdir -p "$work/prev"
dpkg-deb -R "$app" "$work/prev/tree"
sed -i "s/^Version: .*/Version: ${version}~prev/" "$work/prev/tree/DEBIAN/control"
dpkg-deb --root-owner-group -Zgzip -z1 --build "$work/prev/tree" "$work/prev/kidmotion_prev.deb" >/dev/null
rm -rf "$work/prev/tree"
dpkg_root -i "$work/prev/kidmotion_prev.deb" >"$work/install-prev.log" 2>&1 || { cat "$work/install-prev.log" >&2; fail "install of the earlier version"; }
rm -f "$work/prev/kidmotion_prev.deb"

desktop="$target/usr/share/applications/kidmotion.desktop"
exec_line="$(sed -n 's/^Exec=//p' "$desktop")"
[ -n "$exec_line" ] || fail "no Exec line in the desktop entry"
grep -qx 'Terminal=false' "$desktop" || fail "the desktop entry opens a terminal"
grep -q '^Categories=.*Game;' "$desktop" || fail "the desktop entry is not in Games"
icon="$(sed -n 's/^Icon=//p' "$desktop")"
[ -f "$target/usr/share/icons/hicolor/48x48/apps/$icon.png" ] || fail "the desktop entry's icon $icon is not installed"
[ "$(identify -format '%wx%h' "$target/usr/share/icons/hicolor/48x48/apps/$icon.png")" = 48x48 ] || fail "the 48x48 icon is another size"
read -r -a exec_words <<<"$exec_line"
command_path="$(PATH="$target/usr/games:$target/usr/bin" command -v "${exec_words[0]}")" || fail "${exec_words[0]} is not on the installed PATH"

home="$target/home/family"
data="$home/.local/share/KidMotion"
video=/usr/share/doc/opencv-doc/examples/data/vtest.avi
[ -f "$video" ] || fail "$video is missing (apt-get install opencv-doc)"
# no network: a network namespace of its own with loopback only, where the system allows one
offline=()
if unshare -n true 2>/dev/null; then
  offline=(unshare -n sh -c 'ip link set lo up 2>/dev/null || ifconfig lo up 2>/dev/null; exec "$@"' sh)
elif unshare -rn true 2>/dev/null; then
  offline=(unshare -rn sh -c 'ip link set lo up 2>/dev/null || ifconfig lo up 2>/dev/null; exec "$@"' sh)
fi
[ ${#offline[@]} -gt 0 ] || step "no network namespace here: running with the network (the model is still checked to come from the package)"
run_app() { # log name, app arguments...
  local name="$1"; shift
  env -i HOME="$home" PATH="$target/usr/games:$target/usr/bin:/usr/bin:/bin" LANG=C.UTF-8 \
    xvfb-run -a -s "-screen 0 1280x720x24" "${offline[@]}" "$command_path" "${exec_words[@]:1}" "$@" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; fail "the installed app ($name) exited with an error"; }
}

# 1. opened from the desktop entry, on a fresh home: the first screen, the camera (a video) on the packaged model
run_app first --pose "video:$video" --frames 300 --screenshot "$work/first-screen.png" --no-audio
[ -f "$work/first-screen.png" ] || fail "no screenshot of the first screen"
colours="$(identify -format '%k' "$work/first-screen.png")"
[ "$colours" -gt 500 ] || fail "the first screen looks empty ($colours colours)"
log="$data/kidmotion.log"
[ -f "$log" ] || fail "the app wrote no log file in its data folder"
[ "$(stat -c %a "$log")" = 600 ] || fail "the log file is readable by others"
grep -q "pose model ($target/usr/lib/kidmotion/pose-models/pose_landmark_full.tflite)" "$log" \
  || { cat "$log" >&2; fail "the camera did not run on the packaged model"; }
! grep -q "fetching the" "$log" || fail "the app tried to download the model"
[ ! -e "$home/.cache/KidMotion" ] || fail "the app put something in the model cache"
grep -q "Scenes: .*LoginScene" "$log" || { cat "$log" >&2; fail "the start-up check did not reach the login screen"; }
first_frame="$(sed -n 's/.*first frame drawn \([0-9.]*\) s after the process started.*/\1/p' "$log" | head -n1)"
[ -n "$first_frame" ] || fail "no first-frame line in the log"
step "first screen from the desktop entry: ${first_frame} s to the first frame, model from the package, log in $log"

# 2. a parent signs in on the earlier version (the token goes to the protected store)
env -i HOME="$home" PATH="$target/usr/games:$target/usr/bin:/usr/bin:/bin" LANG=C.UTF-8 \
  xvfb-run -a -s "-screen 0 1280x720x24" "${offline[@]}" "$0" --sign-in "$command_path" "$work/sign-in.log" "$data" \
  || { cat "$work/sign-in.log" >&2; fail "signing in on the installed app"; }
[ -f "$data/protected.json" ] && [ -f "$data/protected.key" ] || { cat "$work/sign-in.log" >&2; fail "signing in kept no token"; }
grep -q "Scenes: .*CreateKidScene" "$work/sign-in.log" || { cat "$work/sign-in.log" >&2; fail "after signing in the app did not ask for a kid"; }

# the trimmed build on screens the steps above do not reach (the touch game, rankings, challenges,
# kiosk pairing), signed in: a member trimmed away would end the app with an error
for screen in "Pose Tracking" RankScene ChallengeScene QRScanScene; do
  run_app "screen-${screen// /-}" --screen "$screen" --frames 90 --width 640 --height 360 --no-audio
  ! grep -q "Exception" "$work/screen-${screen// /-}.log" || { cat "$work/screen-${screen// /-}.log" >&2; fail "$screen: an exception"; }
done

# 3. a game played on the earlier version: a recorded session of a child who does not jump
# the game ends when the calf first hits a pipe, after a time that follows the frame rate: wait for
# the kept game instead of counting frames, then end the app (its pid is in the data folder's lock)
env -i HOME="$home" PATH="$target/usr/games:$target/usr/bin:/usr/bin:/bin" LANG=C.UTF-8 \
  xvfb-run -a -s "-screen 0 1280x720x24" "${offline[@]}" "$command_path" --screen "Pose Tracking 1" \
  --pose "recorded:$root/tests/App.Tests/Games/Gcbm/Fixtures/gcbm-session.jsonl" --fps 60 --width 640 --height 360 --no-audio \
  >"$work/play.log" 2>&1 &
player=$!
pids+=("$player")
command -v sqlite3 >/dev/null 2>&1 || fail "sqlite3 is missing (tools/system-packages.sh test installs it)"
for _ in $(seq 1 900); do
  [ "$(sqlite3 "$data/progress.db" 'SELECT count(*) FROM games' 2>/dev/null || echo 0)" -ge 1 ] && break
  kill -0 "$player" 2>/dev/null || break
  sleep 0.2
done
# a desktop session ends with SIGTERM: the app must close on it, soon
app_pid="$(cat "$data/kidmotion.lock")"
kill -TERM "$app_pid" 2>/dev/null || true
for _ in $(seq 1 100); do kill -0 "$app_pid" 2>/dev/null || break; sleep 0.2; done
if kill -0 "$app_pid" 2>/dev/null; then kill -KILL "$app_pid"; cat "$work/play.log" >&2; fail "the app did not close on SIGTERM"; fi
wait "$player" || true
pids=()
games_before="$(sqlite3 "$data/progress.db" 'SELECT count(*) FROM games')"
[ "$games_before" -ge 1 ] || fail "the game played on the earlier version was not kept"
device_before="$(grep -o '"DEVICE_ID": *"[^"]*"' "$data/settings.json")"
[ -n "$device_before" ] || fail "no device id in settings.json"
key_before="$(sha256sum "$data/payload-key.json")"

# 4. this version over it
dpkg_root -i "$app" >"$work/install-next.log" 2>&1 || { cat "$work/install-next.log" >&2; fail "upgrade"; }
grep -q "^Version: $version\$" <(dpkg --root="$target" -s kidmotion) || fail "the upgrade did not take"
run_app upgraded --frames 300 --no-audio
[ "$(grep -o '"DEVICE_ID": *"[^"]*"' "$data/settings.json")" = "$device_before" ] || fail "the upgrade changed the device id"
[ "$(sqlite3 "$data/progress.db" 'SELECT count(*) FROM games')" = "$games_before" ] || fail "the upgrade lost the kept games"
[ "$(sha256sum "$data/payload-key.json")" = "$key_before" ] || fail "the upgrade changed the local server's key"
# still signed in: the start-up check renews the kept token and goes on to the kid, not to the login
grep -q "Scenes: .*CreateKidScene" "$work/upgraded.log" || { cat "$work/upgraded.log" >&2; fail "the upgraded app lost the sign-in"; }
! grep -q "Scenes: .*LoginScene" "$work/upgraded.log" || fail "the upgraded app asked for the login again"
[ -f "$data/protected.json" ] || fail "the upgrade lost the protected store"
! grep -q "\[error\]" "$log" || { grep "\[error\]" "$log" >&2; fail "the upgraded app logged errors"; }
step "upgrade from ${version}~prev kept the data folder ($games_before game(s), the sign-in, device id, server key)"

# 5. removal keeps the family's data; purge says where it is
dpkg_root -r kidmotion >"$work/remove.log" 2>&1 || { cat "$work/remove.log" >&2; fail "remove"; }
[ ! -e "$target/usr/lib/kidmotion/KidMotion" ] || fail "remove left the program"
[ -f "$data/settings.json" ] && [ -f "$data/progress.db" ] || fail "remove touched the family's data"
dpkg_root -P kidmotion >"$work/purge.log" 2>&1 || { cat "$work/purge.log" >&2; fail "purge"; }
grep -q '~/.local/share/KidMotion' "$work/purge.log" || { cat "$work/purge.log" >&2; fail "purge does not say where the data is"; }
[ -f "$data/progress.db" ] || fail "purge touched the family's data"
step "remove and purge leave the data folder; purge names it"

# --- the server package, run from its extracted tree ---
dpkg-deb -x "$server" "$work/server"
"$work/server/usr/lib/kidmotion-server/KidMotion.Server" --port 0 --data "$work/server-data" >"$work/server.log" 2>&1 &
pids+=($!)
url=""
for _ in $(seq 1 150); do
  url="$(sed -n 's/^Game server: *\(http[^ ]*\)/\1/p' "$work/server.log" | head -n1)"
  [ -n "$url" ] && break
  kill -0 "${pids[-1]}" 2>/dev/null || { cat "$work/server.log" >&2; fail "the packaged server did not start"; }
  sleep 0.2
done
[ -n "$url" ] || { cat "$work/server.log" >&2; fail "the packaged server did not say where it listens"; }
base="${url%%/}"
base="$(echo "$base" | sed -E 's#^(http://[^/]+).*#\1#')"
[ "$(curl -fsS "$base/hello")" = hello ] || fail "the packaged server does not answer on $base"
kill -TERM "${pids[-1]}"
wait "${pids[-1]}" || fail "the packaged server did not stop cleanly"
pids=()
step "the packaged server answers on loopback and stops cleanly"

while read -r _ path size installed; do
  step "$(basename "$path"): $(( size / 1024 )) KiB (fast gzip for this check), ${installed#installed=} installed"
done < <(grep '^package:' "$work/package.log")
step "all checks passed in $(( $(date +%s) - t0 )) s"
