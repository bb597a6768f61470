-- Voice messages and shared pictures: recorded or picked here, uploaded to the media endpoint, sent
-- to the others as links in chat; links that arrive are fetched and played or shown.
local G = Game
local cjson = require("cjson.safe")

local M = {}
local T = Game.Locale.Text

local MAX_SECONDS = 15
local RATE = 16000
local TIMEOUT_MS = 10000

M.onLink = nil      -- fn(kind, url): an upload finished, send the link
M.onStatus = nil    -- fn(markup): a line for the status area

local recording = false

-- seconds: how long the line stays (nil: until the next one).
local function status(text, seconds)
    if text ~= "" then print("[demo] media: " .. text) end
    if M.onStatus then M.onStatus(text, seconds) end
end

-- A cancelled file chooser answers nothing, so the pick's hint cannot wait for an answer to go away.
local PICK_HINT_SECONDS = 8

local function mediaUrl()
    local gm = G.GameManager.Instance
    local cfg = gm and cjson.decode(gm.m_GameConfigStr or "") or nil
    return type(cfg) == "table" and type(cfg.mediaUrl) == "string" and cfg.mediaUrl or nil
end

-- Uploads bytes and hands the stored file's link on; fileName hints its kind to the endpoint.
local function upload(kind, bytes, fileName)
    local base = mediaUrl()
    if not base then return status(T("demo.media.no_server")) end
    G.WebManager.Instance:UploadPast(base .. "upload/" .. fileName, bytes, fileName, TIMEOUT_MS, function(answer)
        local reply = cjson.decode(answer or "")
        if type(reply) ~= "table" or type(reply.url) ~= "string" then
            return status(T("demo.media.upload_failed"))
        end
        status("")
        if M.onLink then M.onLink(kind, reply.url) end
    end)
end

local function onMicrophone(event, a, b)
    if event == 2 then -- loudness while recording, 0..1
        if M.meter then M.meter(a) end
    elseif event == 1 then -- the recording ended: (clip, samples)
        recording = false
        if M.meter then M.meter(nil) end
        if not a or (b or 0) < RATE / 4 then return status(T("demo.media.too_short")) end
        upload(1, G.LuaHelper.Audio2Bytes(a, b), "voice.mp3")
    elseif event == 0 then
        recording = false
        status(T("demo.media.record_failed"))
    end
end

-- Opened ahead while the voice button shows: a microphone opened only at the press can miss the first words.
function M.PrepareVoice(shown)
    local mic = G.MicrophoneManager.Instance
    mic:ConfigMicrophone(MAX_SECONDS, RATE)
    mic:PrepareMicrophone(shown)
end

function M.StartVoice()
    local mic = G.MicrophoneManager.Instance
    mic:ConfigMicrophone(MAX_SECONDS, RATE)
    mic:RegisterLuaFunction(onMicrophone)
    recording = mic:TryStartRecording()
    if not recording then status(T("demo.media.no_mic")) end
    return recording
end

function M.EndVoice()
    if recording then G.MicrophoneManager.Instance:EndRecording() end
end

-- A link another player sent is fetched only from our own media endpoint, under a plain cache name.
function M.Endpoint() return mediaUrl() end

function M.Trusted(url)
    local base = mediaUrl()
    return base ~= nil and type(url) == "string" and url:sub(1, #base) == base and not url:find("..", 1, true)
end

local function cacheName(folder, url)
    local name = (url:match("[^/?#]+$") or ""):gsub("[^%w%-_%.]", "_")
    if name == "" or name:sub(1, 1) == "." then name = "file" end
    return folder .. "/" .. name
end

-- Plays a voice message from its link; the clip is held by the chat line (given back when the line leaves).
function M.PlayVoice(url, line)
    if not M.Trusted(url) then return status(T("demo.media.bad_voice_url")) end
    G.WebManager.Instance:GetAudioClip(url, cacheName("voice", url), TIMEOUT_MS, function(clip)
        if not clip then return status(T("demo.media.voice_download_failed")) end
        print(string.format("[demo] playing a voice message of %.1f s", clip.length))
        G.MicrophoneManager.Instance:PlayAudio(clip, 1)
        require("demo.chat").Hold(line, clip)
    end)
end

-- Waits for a picture: the file chooser, or a picture dropped on the window.
function M.PickPicture()
    local files = G.OpenFileManager.Instance
    files.m_OnSel = function(display, _, _)
        local tex = display and display:Get(0)
        if not tex then return status(T("demo.media.no_picture")) end
        upload(2, G.LuaHelper.Texture2Bytes(tex, 80), "picture.jpg")
    end
    files:StartSingleFile({ purpose = "chat" })
    status(T("demo.media.pick_hint"), PICK_HINT_SECONDS)
end

-- Fetches a shared picture, kept only at the size the chat shows it; fn(texture) shows it, fn(nil) a placeholder.
function M.FetchPicture(url, fn)
    if not M.Trusted(url) then return status(T("demo.media.bad_picture_url")) end
    G.WebManager.PictureMaxSide = require("demo.chat").PICTURE_SIDE
    G.WebManager.Instance:GetTexture(url, cacheName("pictures", url), TIMEOUT_MS, function(tex)
        if not tex then status(T("demo.media.picture_download_failed")) end
        fn(tex)
    end)
end

return M
