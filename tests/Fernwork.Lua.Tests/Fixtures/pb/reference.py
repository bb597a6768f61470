"""Google's own protobuf (Python) as the reference for the pb module's tests.

reference.py GENERATED_DIR < cases.json > results.json
Each case is {"type": "rt3.Msg", "text": "<text format>", "lua": "<hex or absent>"}; each result gives
"hex" (the text's message serialised deterministically) and, when "lua" was given, "lua_text" (those
bytes parsed and printed) and "same" (whether they parse to the text's message).
"""
import importlib
import json
import sys

sys.path.insert(0, sys.argv[1])
from google.protobuf import text_format  # noqa: E402

modules = {"rt2": importlib.import_module("rt2_pb2"), "rt3": importlib.import_module("rt3_pb2")}
results = []
for case in json.load(sys.stdin):
    package, name = case["type"].split(".")
    cls = getattr(modules[package], name)
    msg = text_format.Parse(case["text"], cls())
    result = {"hex": msg.SerializeToString(deterministic=True).hex()}
    if case.get("lua") is not None:
        other = cls()
        try:
            other.ParseFromString(bytes.fromhex(case["lua"]))
            result["lua_text"] = text_format.MessageToString(other, as_one_line=True)
            result["same"] = other == msg
        except Exception as e:  # a parse failure is a test failure, reported with its reason
            result["lua_text"] = "parse error: %s" % e
            result["same"] = False
    results.append(result)
json.dump(results, sys.stdout)
