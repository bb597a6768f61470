-- Every media member a script can reach, in the forms scripts call them, through `fernwork lua`.
-- arg[1]: a folder with picture files "a.jpg" (400 x 300) and "b.png" (100 x 100) for the photo pick.
local pictures = arg[1]
local function check(cond, what) if not cond then print("FAILED: " .. what) os.exit(1) end end
local function fails(f, text)
    local ok, err = pcall(f)
    check(not ok and tostring(err):find(text, 1, true), "expected an error with '" .. text .. "', got " .. tostring(err))
end

-- clips and their samples
local clip = Engine.AudioClip.Create("tone", 800, 1, 8000)
check(clip.samples == 800 and clip.channels == 1 and clip.frequency == 8000 and math.abs(clip.length - 0.1) < 1e-6, "clip facts")
local wave = {}
for i = 1, 800 do wave[i] = 0.5 * math.sin(2 * math.pi * 400 * i / 8000) end
check(clip:SetData(wave, 0) == true, "SetData")
local back = clip:GetData(10, 3)
check(#back == 3 and math.abs(back[1] - wave[11]) < 1e-6, "GetData reads from the offset")
check(clip:GetData(0, 801) == nil, "GetData of more than the clip is nil")
check(clip:SetData({ 1, 2 }, 900) == false, "SetData outside the clip is false")
fails(function() Engine.AudioClip.Create("bad", -1, 1, 8000) end, "Engine.AudioClip.Create")

-- sources and the listener
local ears = Engine.GameObject.New("ears"):AddComponent(Engine.AudioListener)
check(ears ~= nil, "listener")
local src = Engine.GameObject.New("src"):AddComponent(Engine.AudioSource)
src.clip = clip
src.loop = true
src.volume = 0.5
src.mute = false
src.spatialBlend = 1
src.minDistance = 2
src.maxDistance = 100
check(src.clip == clip and src.loop and src.volume == 0.5 and not src.mute and src.spatialBlend == 1, "source variables")
check(src.minDistance == 2 and src.maxDistance == 100, "source distances")
src:Play()
check(src.isPlaying, "a looping source plays")
src.time = 0.05
src:Pause()
check(src.isPlaying and math.abs(src.time - 0.05) < 0.02, "paused at its time")
src:UnPause()
src:PlayOneShot(clip)
src:PlayOneShot(clip, 0.5)
src:Stop()
check(not src.isPlaying, "stopped")
check(Engine.AudioSource.PlayClipAtPoint(clip, Engine.Vector3.New(1, 0, 1)) ~= nil, "clip at a point")
check(Engine.AudioSource.PlayClipAtPoint(clip, Engine.Vector3.New(1, 0, 1), 0.3).volume > 0.29, "clip at a point with a volume")

-- the microphone itself
local devices = Engine.Microphone.devices
check(devices.Length >= 1, "a capture device (the null sink's monitor)")
local raw = Engine.Microphone.Start(nil, true, 1, 8000)
check(raw ~= nil and raw.frequency == 8000 and Engine.Microphone.IsRecording(nil), "Microphone.Start")
check(Engine.Microphone.GetPosition(nil) >= 0, "GetPosition")
Engine.Microphone.End(nil)
check(not Engine.Microphone.IsRecording(nil), "Microphone.End")

-- the voice recorder
local mic = Game.MicrophoneManager.Instance
check(mic ~= nil and mic.m_MaxRecordTime == 15 and mic.m_SamplingRate == 8000, "recorder defaults")
check(mic.m_AudioSignKey == "" and mic.m_AudioUrl == "" and mic.m_TransferTimeOut == 5000, "recorder strings and time-outs")
mic.m_AudioSignKey = "k"; mic.m_AudioUrl = "u"; mic.m_TransferRefreshToken = "r"; mic.m_TransferAccessToken = "a"
mic.m_TransferUrl = "t"; mic.m_TransferTimeOut = 1; mic.m_UploadTimeOut = 2; mic.m_DownloadTimeOut = 3
check(mic.m_AudioSignKey .. mic.m_AudioUrl .. mic.m_TransferRefreshToken .. mic.m_TransferAccessToken .. mic.m_TransferUrl == "kurat", "string fields")
check(mic.m_TransferTimeOut + mic.m_UploadTimeOut + mic.m_DownloadTimeOut == 6, "time-out fields")
check(mic.m_AudioSource ~= nil and not mic.m_IsRecording and not mic.m_HasRecorded, "recorder state")
fails(function() mic:ConfigMicrophone(0, 8000) end, "Game.MicrophoneManager.ConfigMicrophone")
mic:ConfigMicrophone(2, 8000)
check(mic.m_MaxRecordTime == 2, "ConfigMicrophone")

-- conversions
check(Game.LuaHelper.Audio2PcmBytes(clip, 3) ~= nil and #Game.LuaHelper.Audio2PcmBytes(clip, 3) == 6, "Audio2PcmBytes")
check(Game.LuaHelper.Audio2PcmBytes(clip, 9999) == nil, "Audio2PcmBytes of too many samples is nil")
check(Game.WebManager.AUDIO_TYPE == 2, "MPEG by default")
local mp3 = Game.LuaHelper.Audio2Bytes(clip, 800)
check(mp3:byte(1) == 0xFF, "Audio2Bytes gives MP3")
Game.WebManager.AUDIO_TYPE = 1
local wav = Game.LuaHelper.Audio2Bytes(clip, 800)
check(wav:sub(1, 4) == "RIFF" and #wav == 44 + 1600, "Audio2Bytes gives WAV for another format")
Game.WebManager.AUDIO_TYPE = 2
check(Game.LuaHelper.Audio2Bytes(clip, -1) == nil, "Audio2Bytes of a negative count is nil")

-- music and effects
local audio = Game.AudioManager.Instance
audio:PlayBg(clip)
audio:PlayBg(clip)
audio:SetBgVolume(0.2, 0.1)
audio:PlayEft(clip)
audio:SetEftVolume(0.8, 0)
local sound = Engine.GameObject.New("sound")
sound:AddComponent(Engine.AudioSource)
local sm = sound:AddComponent(Game.SoundManager)
check(sm:LoadAudioClip("nothing/here") == nil, "LoadAudioClip of a missing sound")
check(sm:CanPlayBackSound() and sm:CanPlaySoundEffect(), "sound settings default on")
sm:PlayBacksound("nothing/here", false)
sm:Play(clip, Engine.Vector3.New(0, 0, 0))

-- photo views
local ui = Engine.GameObject.New("photos")
local view = Engine.GameObject.New("view")
view.transform:SetParent(ui.transform, false)
local rawImage = view:AddComponent(Engine.RawImage)
view.transform.sizeDelta = Engine.Vector2.New(300, 200)
local photo = view:AddComponent(Game.UiPhoto)
check(photo:CalRtSize(300, 200) == 512 and photo:CalRtSize(100, 50) == 256, "CalRtSize")
check(photo.m_RawImage == rawImage, "m_RawImage")
fails(function() photo.m_RawImage = rawImage end, "m_RawImage")
photo.m_Color = Engine.Color.New(1, 1, 1, 0.5)
check(math.abs(photo.m_Color.a - 0.5) < 1e-6, "m_Color")
photo:SetModel(Engine.GameObject.New("hero"), 2, 1, 3)
check(rawImage.texture ~= nil and rawImage.texture.width == 512, "SetModel films into a 512 texture")
photo:Clear()

-- photo picking: every hand-over form; the last pick loads two pictures
local files = Game.OpenFileManager.Instance
check(files.m_MaxSize == 1024 and files.m_SimpleMaxSize == 256, "picker limits")
files.m_MaxSize = 300
files.m_SimpleMaxSize = 64
check(files.m_MaxSize == 300, "m_MaxSize is writable")
local picks = 0
files.m_OnSel = function(display, thumbs, user)
    picks = picks + 1
    check(user.tag == "mine", "the pick's own user value")
    check(display.Length == 2 and thumbs.Length == 2, "one entry per path")
    local a, ta = display:Get(0), thumbs:Get(0)
    check(a.width == 300 and a.height == 225 and ta.width == 64 and ta.height == 48, "a.jpg scaled to its limits")
    check(display:Get(1).width == 100 and thumbs:Get(1).width == 64, "b.png")
    print("media ok")
    os.exit(0)
end
check(files.m_OnSel ~= nil, "m_OnSel reads back")
files:StartSingleFile("first")
files:OnSelFile("")            -- cancelled: nobody is called
files:StartMultiFile({ tag = "x" })
files:OnSelFile("", "ignored")
files:_StartFile()
files:OnSelFiles(nil)
files:StartMultiFile({ tag = "mine" })
files:OnSelFiles({ pictures .. "/a.jpg", pictures .. "/b.png" }, "ignored")

local frames = 0
function Update()
    frames = frames + 1
    if frames > 3000 then print("FAILED: no pick result") os.exit(1) end
end
