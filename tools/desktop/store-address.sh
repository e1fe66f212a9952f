#!/usr/bin/env bash
# Prints one of the store's addresses as Directory.Build.props sets it: tools/desktop/store-address.sh NAME
# (SizzleStoreUrl or SizzleStorePageUrl). Refuses a missing one and one that could not stand in XML or a sed
# replacement as it is.
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: tools/desktop/store-address.sh NAME" >&2; exit 2; }
root=$(cd "$(dirname "$0")/../.." && pwd)
url=$(sed -n "s:.*<$1>\(.*\)</$1>.*:\1:p" "$root/Directory.Build.props")
case "$url" in
  https://*) ;;
  *) echo "store-address: $1 in Directory.Build.props is not an https address: '$url'" >&2; exit 1 ;;
esac
case "$url" in
  *[\&\<\>\"\'\|\\[:space:]]*) echo "store-address: $1 holds a character it cannot be written with: '$url'" >&2; exit 1 ;;
esac
printf '%s\n' "$url"
