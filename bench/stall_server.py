#!/usr/bin/env python3
"""A settings server that stalls: it accepts every connection, reads the request, waits (30 s unless told) and only
then answers {"AppVersion": "1.0"}. Point remoteConfig.url at it to see that a stalled server costs the start nothing.

    python3 bench/stall_server.py [PORT] [SECONDS]
"""
import socket
import sys
import threading
import time

port = int(sys.argv[1]) if len(sys.argv) > 1 else 18766
stall = float(sys.argv[2]) if len(sys.argv) > 2 else 30.0
body = b'{"AppVersion": "1.0"}'


def serve(conn):
    with conn:
        try:
            conn.recv(65536)
            time.sleep(stall)
            conn.sendall(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\nContent-Length: "
                         + str(len(body)).encode() + b"\r\n\r\n" + body)
        except OSError:
            pass


listener = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
listener.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
listener.bind(("127.0.0.1", port))
listener.listen(64)
print(f"stalling {stall:g} s on http://127.0.0.1:{port}/settings.json", flush=True)
while True:
    c, _ = listener.accept()
    threading.Thread(target=serve, args=(c,), daemon=True).start()
