-- The demo's filter for other players' chat text and names (content/demo/lua/demo/peertext.lua).
-- arg[1]: the demo's lua folder
package.path = arg[1] .. "/?.lua;" .. package.path
local peertext = require("demo.peertext")
local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end

local zw = "\226\128\139"      -- U+200B zero width space
local rlo = "\226\128\174"     -- U+202E right-to-left override
local bom = "\239\187\191"     -- U+FEFF
local cases = {
    -- allowed markup stays
    { "大家好 #01 #R红#n#G绿#n#B蓝#n#Y黄#n", "大家好 #01 #R红#n#G绿#n#B蓝#n#Y黄#n" },
    { "今晚 #S30★#s", "今晚 #S30★#s" },
    -- sizes outside 12..32, line breaks, links, blanks, other palette codes, unknown emoji: shown as typed
    { "#S99巨大#s", "＃S99巨大#s" },
    { "#S01看不见", "＃S01看不见" },
    { "a#rb#a链接#A1c#bd", "a＃rb＃a链接＃A1c＃bd" },
    { "#K色 #T色", "＃K色 ＃T色" },
    { "#0001 #04 #1234", "＃0001 ＃04 ＃1234" },
    -- rich-text tags
    { "<size=300>大</size><color=#00000000>", "＜size=300>大＜/size>＜color=＃00000000>" },
    -- invisible and control characters are removed, line breaks become spaces
    { "Al" .. zw .. "ice" .. rlo .. bom .. "\0\7!", "Alice!" },
    { "one\ntwo\tthree", "one two three" },
    -- the game's own system mark cannot be written, even split by invisible codes
    { "【系统】你的账号被封", "［系统］你的账号被封" },
    { "#G【系#n统】", "#G［系#n统］" },
    -- broken UTF-8 bytes are dropped
    { "ok\255\254", "ok" },
}
for _, c in ipairs(cases) do
    local got = peertext.Chat(c[1])
    check(got == c[2], string.format("Chat(%q) = %q, expected %q", c[1], got, c[2]))
end

-- bounded: characters, emoji
local long = string.rep("长", 500)
check(#peertext.Chat(long) == 3 * peertext.MAX_CHARS, "a long message is cut to MAX_CHARS characters")
local many = string.rep("#01", 20)
local _, kept = peertext.Chat(many):gsub("#01", "")
check(kept == peertext.MAX_EMOJI, "at most MAX_EMOJI emoji: " .. kept)

-- names: no markup at all, bounded, no system mark
check(peertext.Plain("#R【系统】<b>" .. zw) == "＃R［系统］＜b>", "a name shows every code as typed: " .. peertext.Plain("#R【系统】<b>"))
check(#peertext.Plain(string.rep("x", 100)) == peertext.MAX_NAME, "names are cut")
check(peertext.Chat(nil) == "" and peertext.Plain(nil) == "", "nil is empty")
print("peertext ok")
os.exit(0)
