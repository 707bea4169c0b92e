#!/usr/bin/env bash
# Builds the Debian packages:
#   kidmotion_<version>_amd64.deb         the app for a family's computer: self-contained (no SDK), the
#                                         pose models inside (no network at install or first start)
#   kidmotion-server_<version>_amd64.deb  the standalone server for a shared host: a system user, a
#                                         systemd unit, data in /var/lib/kidmotion-server, settings in
#                                         /etc/kidmotion/kidmotion-server.env
#
#   tools/package.sh [--version V] [--out DIR] [--fast] [app|server|all]     (default: all, into dist/)
#
# V defaults to <Version> in Directory.Build.props; the app then reports the same version. --fast packs
# with quick gzip instead of xz (for tests: bigger files, same contents). Builds in a folder of its own,
# so a build or test run in the checkout at the same time is not disturbed. Needs the .NET SDK,
# dpkg-dev (dpkg-shlibdeps), librsvg2-bin (the icon sizes) and, when the model cache is empty, npm.
# Prints one line per package: "package: PATH SIZE_BYTES installed=KIB".
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

version=""
out="$root/dist"
compress=(-Zxz)
what=all
while [ $# -gt 0 ]; do
  case "$1" in
    --version) [ $# -ge 2 ] || { echo "package: --version needs a value" >&2; exit 2; }; version="$2"; shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "package: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --fast) compress=(-Zgzip -z1); shift ;;
    app|server|all) what="$1"; shift ;;
    -h|--help) sed -n 2,14p "$0"; exit 0 ;;
    *) echo "package: unknown argument '$1'" >&2; exit 2 ;;
  esac
done
if [ -z "$version" ]; then
  version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)"
fi
# a Debian version that sorts as the app's: letters, digits and . + ~ only
if ! [[ "$version" =~ ^[0-9][A-Za-z0-9.+~]*$ ]]; then
  echo "package: '$version' is not a usable version" >&2
  exit 2
fi
for tool in dotnet dpkg-deb dpkg-shlibdeps rsvg-convert; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package: $tool is missing (tools/system-packages.sh test installs it)" >&2; exit 3; }
done

maintainer="${KIDMOTION_MAINTAINER:-KidMotion developers <kidmotion@users.noreply.github.com>}"
rid=linux-x64
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
out="$(cd "$out" && pwd)"

publish() { # project folder, extra msbuild arguments...
  local project="$1"; shift
  dotnet publish "$project" -c Release -r "$rid" --self-contained --nologo -v quiet \
    --artifacts-path "$work/artifacts" -p:Version="$version" -o "$work/publish-$(basename "$project")" "$@" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; echo "package: dotnet publish $project failed" >&2; exit 4; }
}

# what a self-contained publish brings that these programs never load: symbols, the crash-dump
# writer, the debugger's and tracer's runtime parts, the two alternative garbage collectors
prune() { # folder
  local dir="$1"
  rm -f "$dir"/*.pdb "$dir"/createdump "$dir"/libmscordaccore.so "$dir"/libmscordbi.so \
    "$dir"/libcoreclrtraceptprovider.so "$dir"/libclrgc.so "$dir"/libclrgcexp.so
  # native libraries shipped with their symbols; the rest are stripped already
  local f
  while IFS= read -r -d '' f; do
    if file -b "$f" | grep -q 'not stripped'; then strip --strip-unneeded "$f"; fi
  done < <(find "$dir" -name '*.so' -type f -print0)
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
}

# the shared libraries the ELF files link against, as Debian package names, plus what the runtime opens
# by name at run time (ICU for Vietnamese text, OpenSSL for the ciphers and HTTPS)
shlib_depends() { # package name, folder, packages opened by name...
  local pkg="$1" dir="$2" deps
  mkdir -p "$work/shlibs-$pkg/debian"
  printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$pkg" "$pkg" >"$work/shlibs-$pkg/debian/control"
  local files=()
  while IFS= read -r -d '' f; do files+=("-e$f"); done < <(find "$dir" -type f \( -name '*.so' -o -perm -u+x \) -print0)
  for f in "$dir"/*; do
    [ -f "$f" ] && file -b "$f" | grep -q '^ELF' && files+=("-e$f")
  done
  deps="$(cd "$work/shlibs-$pkg" && dpkg-shlibdeps -O --ignore-missing-info "${files[@]}" 2>"$work/shlibdeps.log")" \
    || { cat "$work/shlibdeps.log" >&2; exit 5; }
  deps="${deps#shlibs:Depends=}"
  local extra
  for extra in "${@:3}"; do
    [[ ", $deps," == *", $extra"[,\ ]* ]] || deps="$deps, $extra"
  done
  echo "$deps"
}

changelog() { # package name, destination doc folder
  mkdir -p "$2"
  local rev
  rev="$(git -C "$root" rev-parse --short HEAD 2>/dev/null || echo unknown)"
  printf '%s (%s) unstable; urgency=medium\n\n  * Built from the KidMotion sources at %s.\n\n -- %s  %s\n' \
    "$1" "$version" "$rev" "$maintainer" "$(date -R -u -d "@${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}")" \
    | gzip -9n >"$2/changelog.gz"
  install -m 0644 packaging/copyright "$2/copyright"
}

finish() { # package name, tree, depends, section, short description, long description
  local pkg="$1" tree="$2" depends="$3" section="$4" short="$5" long="$6"
  local size
  size="$(du -sk --exclude=DEBIAN "$tree" | cut -f1)"
  mkdir -p "$tree/DEBIAN"
  {
    echo "Package: $pkg"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: $maintainer"
    echo "Installed-Size: $size"
    echo "Depends: $depends"
    [ -n "${recommends:-}" ] && echo "Recommends: $recommends"
    [ -n "${suggests:-}" ] && echo "Suggests: $suggests"
    echo "Section: $section"
    echo "Priority: optional"
    echo "Description: $short"
    echo "$long" | fold -s -w 78 | sed 's/ *$//; s/^/ /'
  } >"$tree/DEBIAN/control"
  (cd "$tree" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) >"$tree/DEBIAN/md5sums"
  chmod 0644 "$tree/DEBIAN/control" "$tree/DEBIAN/md5sums"
  local deb="$out/${pkg}_${version}_amd64.deb"
  dpkg-deb --root-owner-group "${compress[@]}" --build "$tree" "$deb" >/dev/null
  echo "package: $deb $(stat -c %s "$deb") installed=${size}KiB"
}

build_app() {
  # trimmed where it is safe: only the framework's own assemblies lose what nothing calls (ours and the
  # libraries keep everything, so what they reach by reflection stays), and records go to JSON by reflection.
  # Trimming drops the framework's precompiled code, so everything is compiled ahead again: without it the
  # first frame comes twice as late (every method compiled while starting)
  publish src/App -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
    -p:JsonSerializerIsReflectionEnabledByDefault=true -p:PublishReadyToRun=true
  local pub="$work/publish-App" tree="$work/kidmotion" lib
  lib="$tree/usr/lib/kidmotion"
  # the standalone server's own start files: the app loads the server as a library, the other package runs it
  rm -f "$pub/KidMotion.Server" "$pub/KidMotion.Server.deps.json" "$pub/KidMotion.Server.runtimeconfig.json"
  prune "$pub"
  chmod 0755 "$pub/KidMotion" "$pub/Assets/PoseModel/fetch-pose-model.sh"
  mkdir -p "$tree/usr/lib"
  mv "$pub" "$lib"

  # the models the app runs by default (full) and on slow machines (lite); heavy is fetched when chosen
  tools/fetch-pose-model.sh lite full >"$work/fetch.log" 2>&1 || { cat "$work/fetch.log" >&2; exit 6; }
  local cache="${KIDMOTION_PoseModelDir:-${XDG_CACHE_HOME:-$HOME/.cache}/KidMotion/pose-models/0.5.1675469404}"
  install -d -m 0755 "$lib/pose-models"
  install -m 0644 "$cache/pose_landmark_lite.tflite" "$cache/pose_landmark_full.tflite" \
    src/App/Assets/PoseModel/NOTICE-pose-model.txt "$lib/pose-models/"
  (cd "$lib/pose-models" && grep -E ' pose_landmark_(lite|full)\.tflite$' "$root/src/App/Assets/PoseModel/pose-models.sha256" | sha256sum -c --quiet) \
    || { echo "package: the pose models in $cache do not match their sums" >&2; exit 6; }

  # a game's command goes where Debian keeps games (on every user's PATH)
  mkdir -p "$tree/usr/games"
  ln -s ../lib/kidmotion/KidMotion "$tree/usr/games/kidmotion"
  install -D -m 0644 packaging/kidmotion.lintian-overrides "$tree/usr/share/lintian/overrides/kidmotion"
  install -D -m 0644 packaging/kidmotion.desktop "$tree/usr/share/applications/kidmotion.desktop"
  install -D -m 0644 packaging/kidmotion.svg "$tree/usr/share/icons/hicolor/scalable/apps/kidmotion.svg"
  local s
  for s in 16 22 24 32 48 64 128 256 512; do
    install -d -m 0755 "$tree/usr/share/icons/hicolor/${s}x${s}/apps"
    rsvg-convert -w "$s" -h "$s" packaging/kidmotion.svg -o "$tree/usr/share/icons/hicolor/${s}x${s}/apps/kidmotion.png"
    chmod 0644 "$tree/usr/share/icons/hicolor/${s}x${s}/apps/kidmotion.png"
  done
  changelog kidmotion "$tree/usr/share/doc/kidmotion"
  install -d -m 0755 "$tree/usr/share/man/man6"
  gzip -9n <packaging/kidmotion.6 >"$tree/usr/share/man/man6/kidmotion.6.gz"
  chmod 0644 "$tree/usr/share/man/man6/kidmotion.6.gz"
  install -D -m 0755 packaging/kidmotion.postrm "$tree/DEBIAN/postrm"

  local depends
  # beside what is linked: the window's GL and X libraries, which raylib opens by name
  depends="$(shlib_depends kidmotion "$lib" libicu72 libssl3 ca-certificates libgl1 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)"
  recommends="libasound2" suggests="npm" finish kidmotion "$tree" "$depends" games \
    "motion games for children, played with the whole body" \
    "KidMotion watches the child through the camera (or a simulated body driven by keyboard and mouse) and plays two games with the body's movements: jump to fly over obstacles, and touch targets with hands and feet. Parent accounts, kid profiles, best scores, challenges, rankings and kiosk pairing run against a local server built into the app, so a computer with no network plays from the first start. The interface is in Vietnamese."
}

build_server() {
  local unit="$root/deploy/kidmotion-server.service" env="$root/deploy/kidmotion-server.env"
  for f in "$unit" "$env"; do
    [ -f "$f" ] || { echo "package: $f is missing" >&2; exit 7; }
  done
  publish src/Server
  local pub="$work/publish-Server" tree="$work/kidmotion-server"
  prune "$pub"
  chmod 0755 "$pub/KidMotion.Server"
  mkdir -p "$tree/usr/lib" "$tree/usr/bin"
  mv "$pub" "$tree/usr/lib/kidmotion-server"
  ln -s ../lib/kidmotion-server/KidMotion.Server "$tree/usr/bin/kidmotion-server"
  install -D -m 0644 packaging/kidmotion-server.lintian-overrides "$tree/usr/share/lintian/overrides/kidmotion-server"
  install -D -m 0644 "$unit" "$tree/lib/systemd/system/kidmotion-server.service"
  # the unit as written runs a hand-copied build; the package's build lives elsewhere
  install -d -m 0755 "$tree/lib/systemd/system/kidmotion-server.service.d"
  printf '# where the package puts the server\n[Service]\nExecStart=\nExecStart=/usr/lib/kidmotion-server/KidMotion.Server\n' \
    >"$tree/lib/systemd/system/kidmotion-server.service.d/package.conf"
  chmod 0644 "$tree/lib/systemd/system/kidmotion-server.service.d/package.conf"
  # a fresh install keeps its data in SQLite until the host names a database
  install -d -m 0755 "$tree/etc/kidmotion"
  sed 's/^KIDMOTION_Server__Database=/#&/' "$env" >"$tree/etc/kidmotion/kidmotion-server.env"
  chmod 0600 "$tree/etc/kidmotion/kidmotion-server.env"
  changelog kidmotion-server "$tree/usr/share/doc/kidmotion-server"
  install -d -m 0755 "$tree/usr/share/man/man1"
  gzip -9n <packaging/kidmotion-server.1 >"$tree/usr/share/man/man1/kidmotion-server.1.gz"
  chmod 0644 "$tree/usr/share/man/man1/kidmotion-server.1.gz"
  mkdir -p "$tree/DEBIAN"
  echo /etc/kidmotion/kidmotion-server.env >"$tree/DEBIAN/conffiles"
  local s
  for s in postinst prerm postrm; do install -m 0755 "packaging/kidmotion-server.$s" "$tree/DEBIAN/$s"; done
  chmod 0644 "$tree/DEBIAN/conffiles"

  local depends
  depends="$(shlib_depends kidmotion-server "$tree/usr/lib/kidmotion-server" libicu72 libssl3 ca-certificates adduser)"
  recommends="" suggests="postgresql" finish kidmotion-server "$tree" "$depends" net \
    "shared server for KidMotion families and kiosks" \
    "The game server, account service and kiosk server that KidMotion apps on several computers share, so that kids can challenge each other and rank together. It stores its data in SQLite under /var/lib/kidmotion-server, or in PostgreSQL, runs as its own system user under systemd and reads its settings from /etc/kidmotion/kidmotion-server.env."
}

case "$what" in
  app) build_app ;;
  server) build_server ;;
  all) build_app; build_server ;;
esac
