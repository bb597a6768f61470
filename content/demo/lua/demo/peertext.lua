-- What other players send is shown with only the markup this game allows: the three emoji, the four palette
-- colours and sizes from 12 to 32. Every other '#' code (line breaks, links, unknown emoji that draw nothing,
-- huge or invisible sizes) and every
-- '<' tag is shown as typed; control, format and zero-width characters are removed; lengths are bounded; and
-- the brackets of the game's own "【系统】" become "［］" (codes between them are invisible, so a text match
-- alone could be dodged with "【系#n统】"), so no player can write a line that looks like the game's.
local M = {}

M.MAX_CHARS = 120   -- characters kept of one message
M.MAX_EMOJI = 6     -- emoji kept of one message; later ones are shown as typed
M.MAX_NAME = 24     -- characters kept of a player's name (the game server's own limit)
M.MIN_SIZE, M.MAX_SIZE = 12, 32

local EMOJI = { ["01"] = true, ["02"] = true, ["03"] = true }
local COLOURS = { R = true, G = true, B = true, Y = true, n = true }

-- Invisible or direction-changing code points: shown as nothing, they let a text hide what it says.
local function invisible(cp)
    return cp < 0x20 or cp == 0x7F or (cp >= 0x80 and cp < 0xA0) or cp == 0xAD
        or (cp >= 0x200B and cp <= 0x200F) or (cp >= 0x202A and cp <= 0x202E)
        or (cp >= 0x2060 and cp <= 0x206F) or cp == 0xFEFF or cp == 0x180E or cp == 0x034F
        or (cp >= 0xFE00 and cp <= 0xFE0F) or (cp >= 0xE0000 and cp <= 0xE007F)
end

-- The text's code points, broken UTF-8 bytes dropped, at most limit of them kept.
local function codepoints(text, limit)
    local out, n, i, len = {}, 0, 1, #text
    while i <= len and n < limit do
        local b = text:byte(i)
        local size, cp = 1, b
        if b >= 0xF0 and b < 0xF5 then size, cp = 4, b - 0xF0
        elseif b >= 0xE0 then size, cp = 3, b - 0xE0
        elseif b >= 0xC2 and b < 0xE0 then size, cp = 2, b - 0xC0
        elseif b >= 0x80 then size, cp = 1, nil end
        if cp and size > 1 then
            for k = 1, size - 1 do
                local c = text:byte(i + k)
                if not c or c < 0x80 or c > 0xBF then cp = nil break end
                cp = cp * 64 + (c - 0x80)
            end
        end
        if cp and not invisible(cp) then
            n = n + 1
            out[n] = text:sub(i, i + size - 1)
        elseif cp and cp >= 0x09 and cp <= 0x0D then
            n = n + 1
            out[n] = " "
        end
        i = i + (cp and size or 1)
    end
    return out
end

-- Plain text: no markup at all (names).
function M.Plain(text, limit)
    local chars = codepoints(tostring(text or ""), limit or M.MAX_NAME)
    return (table.concat(chars):gsub("#", "＃"):gsub("<", "＜"):gsub("【", "［"):gsub("】", "］"))
end

-- "#S" at i followed by two digits giving a size within the bounds.
local function sizeCode(chars, i)
    local a, b = chars[i + 2] or "", chars[i + 3] or ""
    if not (a:match("^%d$") and b:match("^%d$")) then return false end
    local size = tonumber(a .. b)
    return size >= M.MIN_SIZE and size <= M.MAX_SIZE
end

-- A chat message: the allowed emoji, colours and sizes kept, everything else shown as typed.
function M.Chat(text)
    local chars = codepoints(tostring(text or ""), M.MAX_CHARS)
    local out, emoji, i = {}, 0, 1
    while i <= #chars do
        local c = chars[i]
        if c == "#" then
            local digits = ""
            local j = i + 1
            while j <= #chars and #digits < 4 and chars[j]:match("^%d$") do
                digits = digits .. chars[j]
                j = j + 1
            end
            local nextChar = chars[i + 1] or ""
            if digits ~= "" and EMOJI[digits] and emoji < M.MAX_EMOJI then
                emoji = emoji + 1
                out[#out + 1] = "#" .. digits
                i = j
            elseif digits == "" and COLOURS[nextChar] then
                out[#out + 1] = "#" .. nextChar
                i = i + 2
            elseif nextChar == "s" then
                out[#out + 1] = "#s"
                i = i + 2
            elseif nextChar == "S" and sizeCode(chars, i) then
                out[#out + 1] = "#S" .. chars[i + 2] .. chars[i + 3]
                i = i + 4
            else
                out[#out + 1] = "＃"
                i = i + 1
            end
        elseif c == "<" then
            out[#out + 1] = "＜"
            i = i + 1
        else
            out[#out + 1] = c
            i = i + 1
        end
    end
    return (table.concat(out):gsub("【", "［"):gsub("】", "］"))
end

return M
