-- Sound and the microphone. The sounds of "demo/sounds.ab" are made with sox when the demo is packed.
-- A left click plays "click" (mask 2, the UI sound group); L starts the looping "hum" or fades it out over 1 s;
-- a 3D "chime" loops on the green sphere, heard from the camera's listener (turn or move to hear it pan and fade).
-- T records 3 s from the microphone (run with --microphone tone or --microphone wav:FILE for a fake one);
-- Y plays the recording back. Recordings land in the writable data folder, recordings/demo.wav.
local audio = {}

local SOUNDS = "demo/sounds.ab"
local RECORD_SECONDS = 3
local RECORD_RATE = 16000
local MASK_MUSIC, MASK_UI, MASK_WORLD = 1, 2, 4

local sound = V3DClient.AudioManager.GetInstance()
local mic = V3DClient.MicrophoneManager.GetInstance()
local hum
local recordPath
local recordUntil

function audio.Start(objects)
  objects.camera.SceneObject:AddComponent(AudioListener)
  local p = objects.green.Transform.Position
  sound:PlayAudio3D(SOUNDS, "chime", 0.8, true, MASK_WORLD, p.x, p.y, p.z, 2, 15)
  recordPath = V3DClient.AssetConfig.PersistentDataPath .. "/recordings/demo.wav"
end

-- Starts the looping hum, or fades it out over 1 s.
function audio.ToggleHum()
  if hum and sound:IsAudioPlaying(hum) then
    sound:StopAudio(hum, 1)
    hum = nil
    print("demo: hum fades out over 1 s")
  else
    hum = sound:PlayAudio(SOUNDS, "hum", 0.5, true, MASK_MUSIC)
    print("demo: hum on (sound " .. hum .. ")")
  end
end

-- Records RECORD_SECONDS from the microphone; Update saves it when the time is up.
function audio.Record()
  if recordUntil then return end
  mic:StartRecord(RECORD_SECONDS, RECORD_RATE)
  recordUntil = Time.RealtimeSinceStartup + RECORD_SECONDS + 0.1
  print("demo: recording " .. RECORD_SECONDS .. " s")
end

function audio.PlayBack() mic:PlayRecord() end

function audio.Update()
  if Input.GetPointerButtonDown(0) and sound.IsAudioEnable then
    sound:PlayAudio(SOUNDS, "click", sound.soundVolume, false, MASK_UI)
  end
  if Input.GetKeyDown("l") then audio.ToggleHum() end
  if Input.GetKeyDown("t") then audio.Record() end
  if recordUntil and Time.RealtimeSinceStartup >= recordUntil then
    recordUntil = nil
    mic:StopRecord(recordPath)
    print(string.format("demo: recorded %.1f s to %s", mic:GetAudioLength(recordPath), recordPath))
  end
  if Input.GetKeyDown("y") then audio.PlayBack() end
end

return audio
