"""Sends gRPC requests to the relay with python3-h2 (its own HPACK: Huffman strings, dynamic table) and prints
what came back, as JSON: for each request the response's header fields, in order."""
import json
import socket
import sys

import h2.config
import h2.connection
import h2.events


def main():
    host, port, content_type = sys.argv[1], int(sys.argv[2]), bytes.fromhex(sys.argv[3])
    sock = socket.create_connection((host, port), timeout=15)
    conn = h2.connection.H2Connection(h2.config.H2Configuration(client_side=True, header_encoding=None,
                                                                 validate_outbound_headers=False))
    conn.initiate_connection()
    # The same fields twice on one connection: the second request names the first one's table entries.
    streams = []
    for _ in range(2):
        stream_id = conn.get_next_available_stream_id()
        conn.send_headers(stream_id, [(b":method", b"POST"), (b":scheme", b"http"), (b":authority", b"relay"),
                                      (b":path", b"/GameSession.GameSession/Action"), (b"content-type", content_type),
                                      (b"te", b"trailers")], end_stream=True)
        streams.append(stream_id)
    sock.sendall(conn.data_to_send())

    answers = {}
    while len([s for s in streams if s in answers and answers[s][1]]) < len(streams):
        data = sock.recv(65536)
        if not data:
            break
        for event in conn.receive_data(data):
            if isinstance(event, (h2.events.ResponseReceived, h2.events.TrailersReceived)):
                fields = answers.setdefault(event.stream_id, [[], False])[0]
                fields.extend([name.decode("latin-1"), value.decode("latin-1")] for name, value in event.headers)
            if isinstance(event, h2.events.StreamEnded):
                answers.setdefault(event.stream_id, [[], False])[1] = True
        sock.sendall(conn.data_to_send())
    conn.close_connection()
    sock.sendall(conn.data_to_send())
    sock.close()
    print(json.dumps([answers[s][0] for s in streams]))


if __name__ == "__main__":
    main()
