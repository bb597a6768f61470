-- Data round trips with the native modules every game script can require:
-- cjson for JSON, struct for binary records, pb for protobuf messages.
local cjson = require("cjson")
local struct = require("struct")
local pb = require("pb")

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- JSON: tables in, text out, and back.
local text = cjson.encode({ name = "fern", level = 7, tags = { "a", "b" } })
local back = cjson.decode(text)
check(back.name == "fern" and back.level == 7 and back.tags[2] == "b", "cjson round trip")

-- struct: a little-endian record of a 16-bit id, a 32-bit count and a length-prefixed string.
local packed = struct.pack("<HIs", 513, 70000, "hi")
local id, count, s = struct.unpack("<HIs", packed)
check(id == 513 and count == 70000 and s == "hi", "struct round trip")

-- pb: message types come from a compiled descriptor set (what protoc -o writes). This one is
-- written out by hand so the sample needs no files: message sample.Player { name = 1; level = 2; }
local function len(num, payload) return string.char(num * 8 + 2, #payload) .. payload end
local function varint(num, value) return string.char(num * 8, value) end
local function field(name, number, pbtype) -- label 1 = optional; type 9 = string, 5 = int32
    return len(2, len(1, name) .. varint(3, number) .. varint(4, 1) .. varint(5, pbtype))
end
local player = len(1, "Player") .. field("name", 1, 9) .. field("level", 2, 5)
local file = len(1, "sample.proto") .. len(2, "sample") .. len(4, player)
check(pb.load(len(1, file)), "pb.load")

local bytes = pb.encode("sample.Player", { name = "fern", level = 7 })
check(bytes == "\10\4fern\16\7", "pb encode bytes")
local msg = pb.decode("sample.Player", bytes)
check(msg.name == "fern" and msg.level == 7, "pb decode")

print("data round trips ok")
os.exit(0)
