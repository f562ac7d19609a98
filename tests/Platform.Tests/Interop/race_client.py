"""Two players go through the platform's whole online path with libraries the game does not use.

Sign-up and sign-in over plain HTTP (urllib), matching over MQTT 3.1.1 on a WebSocket (paho-mqtt), the race
session over gRPC with hand-encoded protocol buffers (grpcio). Prints one JSON object with what each step saw;
the calling test judges it. Every wait is bounded, so a silent platform ends the script rather than hanging it.
"""

import argparse
import json
import queue
import sys
import threading
import urllib.error
import urllib.parse
import urllib.request
import uuid

import grpc
import paho.mqtt.client as mqtt

WAIT = 30.0


def http_json(url, data=None, headers=None, form=True):
    body = None
    all_headers = dict(headers or {})
    if data is not None:
        if form:
            body = urllib.parse.urlencode(data).encode()
            all_headers["Content-Type"] = "application/x-www-form-urlencoded"
        else:
            body = json.dumps(data).encode()
            all_headers["Content-Type"] = "application/json"
    request = urllib.request.Request(url, data=body, headers=all_headers, method="POST" if data is not None else "GET")
    try:
        with urllib.request.urlopen(request, timeout=WAIT) as response:
            return response.status, json.loads(response.read())
    except urllib.error.HTTPError as error:
        return error.code, json.loads(error.read() or b"null")


# --- protocol buffers, by hand: only strings, one int32 and one nested message are needed ---

def varint(value):
    out = bytearray()
    while True:
        byte = value & 0x7F
        value >>= 7
        if value:
            out.append(byte | 0x80)
        else:
            out.append(byte)
            return bytes(out)


def string_field(number, text):
    data = text.encode()
    return varint(number << 3 | 2) + varint(len(data)) + data if data else b""


def session_request(session_id, user_id):
    return string_field(1, session_id) + string_field(2, user_id) + varint(3 << 3) + varint(1)


def user_action(session_id, user_id, action):
    return string_field(1, session_id) + string_field(2, user_id) + string_field(3, action)


def read_varint(data, at):
    value, shift = 0, 0
    while True:
        byte = data[at]
        at += 1
        value |= (byte & 0x7F) << shift
        shift += 7
        if not byte & 0x80:
            return value, at


def real_time_info(data):
    """SessionRealTimeInfo: field 1 sessionID, 2 time (Timestamp), 3 infomationString."""
    fields, at = {}, 0
    while at < len(data):
        key, at = read_varint(data, at)
        number, kind = key >> 3, key & 7
        if kind == 2:
            length, at = read_varint(data, at)
            fields[number] = data[at:at + length]
            at += length
        elif kind == 0:
            fields[number], at = read_varint(data, at)
        else:
            raise ValueError(f"unexpected wire type {kind}")
    return {
        "sessionID": fields.get(1, b"").decode(),
        "hasTime": 2 in fields,
        "infomationString": fields.get(3, b"").decode(),
    }


class Player:
    def __init__(self, args, nickname):
        self.args = args
        self.nickname = nickname
        self.answers = queue.Queue()
        self.subscribed = threading.Event()

    def api(self, endpoint, params, method="POST"):
        headers = {"Authorization": "Bearer " + self.id_token} if getattr(self, "id_token", None) else {}
        url = f"{self.args.http}/api/{endpoint}"
        if method == "GET":
            return http_json(url + "?" + urllib.parse.urlencode(params), headers=headers)
        return http_json(url, params, headers)

    def sign_up_and_in(self):
        status, created = self.api("me.payoutId", {"nickname": self.nickname, "game_id": self.args.game_id})
        assert status == 200 and created["status"] == "ok", created
        self.user_key = created["payload"]["user_key"]
        status, signed_in = http_json(
            f"{self.args.http}/identitytoolkit.googleapis.com/v1/accounts:signInWithCustomToken?key={self.args.api_key}",
            {"token": created["payload"]["token"], "returnSecureToken": True}, form=False)
        assert status == 200, signed_in
        self.id_token = signed_in["idToken"]
        status, login = self.api("me.login", {})
        assert status == 200 and login["status"] == "ok", login
        status, token = self.api("battles.matchingToken", {"game_id": self.args.game_id}, "GET")
        assert status == 200 and token["status"] == "ok", token
        self.matching_token = token["payload"]["matching_token"]

    def connect_broker(self):
        url = urllib.parse.urlparse(self.args.broker)
        client = mqtt.Client(client_id=str(uuid.uuid4()), clean_session=True, protocol=mqtt.MQTTv311, transport="websockets")
        client.ws_set_options(path=url.path)
        client.username_pw_set(self.args.broker_user, self.args.broker_password)
        client.on_message = lambda _c, _u, message: self.answers.put((message.topic, message.payload.decode()))
        client.on_subscribe = lambda *_: self.subscribed.set()
        client.connect(url.hostname, url.port, keepalive=15)
        client.loop_start()
        client.subscribe("Client/" + self.matching_token, qos=0)
        assert self.subscribed.wait(WAIT), "no SUBACK"
        self.broker = client

    def enter(self):
        text = '{"user_key": "' + self.user_key + '"}'
        self.broker.publish(f"Matching/{self.args.game_id}/2/1", text, qos=0).wait_for_publish(WAIT)

    def answer(self):
        topic, text = self.answers.get(timeout=WAIT)
        return topic, json.loads(text)


def action_list(play_no, sync_progress, data_type):
    return json.dumps({"actionList": [{"SyncProgress": sync_progress, "DataType": data_type, "PlayNo": play_no, "Data": ""}]})


def main():
    parser = argparse.ArgumentParser()
    for name in ("http", "broker", "session", "game-id", "api-key", "broker-user", "broker-password"):
        parser.add_argument("--" + name, required=True)
    args = parser.parse_args()
    report = {}

    players = [Player(args, "Py-Mike"), Player(args, "Py-Nala")]
    for player in players:
        player.sign_up_and_in()
        player.connect_broker()
    for player in players:
        player.enter()
    answers = [player.answer() for player in players]
    report["answer_topics_are_own"] = all(topic == "Client/" + p.matching_token for (topic, _), p in zip(answers, players))
    report["matching_ids"] = [answer.get("matching_id") for _, answer in answers]
    for player in players:
        player.broker.loop_stop()
        player.broker.disconnect()

    matching_id = report["matching_ids"][0]
    status, listed = players[0].api("battles.matchingList", {"matching_id": matching_id}, "GET")
    report["list_status"] = status
    members = listed["payload"] if status == 200 else []
    report["listed_user_keys"] = sorted(m["user_key"] for m in members)
    report["own_user_keys"] = sorted(p.user_key for p in players)
    report["listed_nicknames"] = sorted(m["nickname"] for m in members)

    # Runners are numbered by user key, as the game numbers them.
    for number, player in enumerate(sorted(players, key=lambda p: p.user_key), start=1):
        player.play_no = number

    channel = grpc.insecure_channel(urllib.parse.urlparse(args.session).netloc)
    join = channel.unary_stream("/GameSession.GameSession/JoinSession", request_serializer=None, response_deserializer=None)
    act = channel.unary_unary("/GameSession.GameSession/Action", request_serializer=None, response_deserializer=None)

    received = {p.play_no: queue.Queue() for p in players}
    streams = []
    for player in players:
        stream = join(session_request(matching_id, str(player.play_no)),
                      metadata=[("authorization", "Bearer " + player.id_token)], timeout=WAIT)
        streams.append(stream)

        def read(stream=stream, inbox=received[player.play_no]):
            try:
                for message in stream:
                    inbox.put(real_time_info(message))
            except grpc.RpcError as error:
                inbox.put({"ended": error.code().name})

        threading.Thread(target=read, daemon=True).start()
        # The relay answers a join with its headers at once; after them the member counts as joined.
        stream.initial_metadata()

    # Each player announces itself once; a forged action about the other player must be refused.
    first, second = sorted(players, key=lambda p: p.play_no)
    outcomes = {}
    for player in (first, second):
        act(user_action(matching_id, str(player.play_no), action_list(player.play_no, 1, 1)),
            metadata=[("authorization", "Bearer " + player.id_token)], timeout=WAIT)
    try:
        act(user_action(matching_id, str(first.play_no), action_list(first.play_no, 1, 1)),
            metadata=[("authorization", "Bearer " + second.id_token)], timeout=WAIT)
        outcomes["forged"] = "OK"
    except grpc.RpcError as error:
        outcomes["forged"] = error.code().name
    try:
        act(user_action(matching_id, str(first.play_no), action_list(first.play_no, 1, 1)), timeout=WAIT)
        outcomes["unauthenticated"] = "OK"
    except grpc.RpcError as error:
        outcomes["unauthenticated"] = error.code().name
    report["refusals"] = outcomes

    seen = {}
    for play_no, inbox in received.items():
        actions = []
        while len(actions) < 2:
            message = inbox.get(timeout=WAIT)
            if "ended" in message:
                actions.append({"ended": message["ended"]})
                break
            text = message["infomationString"].strip()
            if not text:
                continue
            lists = json.loads(text)
            for listed_actions in (lists if isinstance(lists, list) else [lists]):
                actions.extend({"PlayNo": a["PlayNo"], "DataType": a["DataType"]} for a in listed_actions["actionList"])
            report.setdefault("session_ids_echoed", []).append(message["sessionID"])
            report.setdefault("times_set", []).append(message["hasTime"])
        seen[str(play_no)] = actions
    report["seen"] = seen
    report["play_nos"] = [first.play_no, second.play_no]
    for stream in streams:
        stream.cancel()
    channel.close()
    json.dump(report, sys.stdout)
    print()


if __name__ == "__main__":
    main()
