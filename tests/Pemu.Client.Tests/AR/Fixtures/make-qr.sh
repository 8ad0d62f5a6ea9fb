#!/bin/sh
# Makes the QR-code pictures of the QR readout tests with Debian's qrencode (4 pixels a module, the standard
# 4-module quiet zone). Run it here when a text changes; the pictures are committed.
set -e
cd "$(dirname "$0")"
qrencode -s 4 -m 4 -o qr-asset-101.png "PEMU asset 101"
qrencode -s 3 -m 4 -l M -o qr-site-link.png "http://127.0.0.1:8080/s/north?asset=101"
