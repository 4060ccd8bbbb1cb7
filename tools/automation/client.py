#!/usr/bin/env python3
"""A small client of the game's automation server (standard library only).

Frames are a 4-byte little-endian byte length and UTF-8 JSON-RPC text, both ways.
Usage: client.py [--host H] [--port P] [--token T] METHOD [JSON-PARAM ...]
The token may also come from GAME_AUTOMATION_TOKEN; it is never printed.
"""
import argparse
import json
import os
import socket
import struct
import sys

MAX_FRAME = 1 << 20


class AutomationClient:
    def __init__(self, host="127.0.0.1", port=5001, token=None, timeout=10.0):
        self.sock = socket.create_connection((host, port), timeout=timeout)
        self.token = token
        self.next_id = 1

    def close(self):
        self.sock.close()

    def _read_exact(self, n):
        data = b""
        while len(data) < n:
            chunk = self.sock.recv(n - len(data))
            if not chunk:
                raise ConnectionError("the server closed the connection")
            data += chunk
        return data

    def call(self, method, *params):
        request = {"jsonrpc": "2.0", "method": method, "params": list(params), "id": self.next_id}
        if self.token:
            request["token"] = self.token
        self.next_id += 1
        body = json.dumps(request, ensure_ascii=False).encode("utf-8")
        self.sock.sendall(struct.pack("<i", len(body)) + body)
        (length,) = struct.unpack("<i", self._read_exact(4))
        if length < 0 or length > 64 * MAX_FRAME:
            raise ValueError("bad reply length %d" % length)
        reply = json.loads(self._read_exact(length).decode("utf-8"))
        if "error" in reply:
            raise RuntimeError(reply["error"].get("message", "error"))
        return reply.get("result")


def find(node, predicate):
    """The first node of a Dump tree (depth first) that the predicate accepts, or None."""
    if predicate(node):
        return node
    for child in node.get("children", []):
        found = find(child, predicate)
        if found is not None:
            return found
    return None


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--host", default="127.0.0.1")
    parser.add_argument("--port", type=int, default=5001)
    parser.add_argument("--token", default=os.environ.get("GAME_AUTOMATION_TOKEN"))
    parser.add_argument("method")
    parser.add_argument("params", nargs="*", help="each parameter as JSON (5, false, \"text\")")
    args = parser.parse_args()
    client = AutomationClient(args.host, args.port, args.token)
    try:
        result = client.call(args.method, *[json.loads(p) for p in args.params])
    finally:
        client.close()
    json.dump(result, sys.stdout, ensure_ascii=False)
    sys.stdout.write("\n")


if __name__ == "__main__":
    main()
