-- Protocol Buffers with the pb module: presence, oneofs, 64-bit values, hooks and the wire-level
-- sub-modules. Run: fernwork lua samples/protobuf.lua
local pb = require("pb")
local buffer = require("pb.buffer")
local slice = require("pb.slice")

local function check(ok, what)
    if not ok then
        print("FAILED: " .. what)
        os.exit(1)
    end
end

-- A compiled schema is what `protoc -o` writes (a FileDescriptorSet). This one is built with pb.buffer
-- so the sample needs no files:
--   syntax = "proto3"; package sample;
--   message Hero { int32 hp = 1; optional string title = 2; int64 gold = 3;
--                  oneof weapon { string sword = 4; int32 bow = 5; } }
local function s(tag, text) return buffer.new():pack("vs", tag, text):result() end
local function field(name, number, type, extra)
    -- FieldDescriptorProto: name 1, number 3, label 4 (1 = optional), type 5 (9 string, 5 int32, 3 int64)
    return s(18, s(10, name) .. buffer.new():pack("vvvvvv", 24, number, 32, 1, 40, type):result() .. (extra or ""))
end
local oneof = function(index) return buffer.new():pack("vv", 72, index):result() end   -- oneof_index 9
local hero = s(10, "Hero")
    .. field("hp", 1, 5)
    .. field("title", 2, 9, oneof(1) .. buffer.new():pack("vv", 136, 1):result())      -- proto3_optional 17
    .. field("gold", 3, 3)
    .. field("sword", 4, 9, oneof(0))
    .. field("bow", 5, 5, oneof(0))
    .. s(66, s(10, "weapon")) .. s(66, s(10, "_title"))                               -- oneof_decl 8
local file = s(10, "sample.proto") .. s(18, "sample") .. s(34, hero) .. s(98, "proto3")
check(pb.load(s(10, file)), "pb.load")

-- Presence: an implicit proto3 field reads as its zero value; an optional one stays nil until set,
-- and a zero it was given is written back.
local empty = pb.decode("sample.Hero", "")
check(empty.hp == 0 and empty.title == nil, "absent fields")
local titled = pb.decode("sample.Hero", pb.encode("sample.Hero", { title = "" }))
check(titled.title == "" and pb.encode("sample.Hero", titled) == "\18\0", "an optional empty title is kept")

-- Oneof: the member that arrives last wins.
local both = pb.encode("sample.Hero", { sword = "fire" }) .. pb.encode("sample.Hero", { bow = 3 })
local armed = pb.decode("sample.Hero", both)
check(armed.bow == 3 and armed.sword == nil, "oneof")

-- 64-bit values: past 2^53 they travel as "#" strings, exactly; int64 cdata are read as well.
local rich = pb.decode("sample.Hero", pb.encode("sample.Hero", { gold = "#9007199254740993" }))
check(rich.gold == "#9007199254740993", "exact int64")
check(pb.decode("sample.Hero", pb.encode("sample.Hero", { gold = 5LL })).gold == 5, "int64 cdata")

-- Hooks run on every decoded message of a type once enabled.
pb.hook("sample.Hero", function(t) t.decoded = true end)
pb.option("enable_hooks")
check(pb.decode("sample.Hero", "").decoded, "decode hook")
pb.option("disable_hooks")

-- The wire itself: read the tag and value of the first field with pb.slice.
local tag, hp = slice.new(pb.encode("sample.Hero", { hp = 150 })):unpack("vv")
check(tag == 8 and hp == 150, "slice")

print("protobuf ok")
os.exit(0)
