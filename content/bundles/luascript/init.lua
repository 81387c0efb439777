-- The scripts' entry module, run once the Lua host has the script bundle.
local clock = require "clock"

print("init: " .. _VERSION .. " is running the scripts")

local BaseObject = CS.Zorv.Script.BaseObject

-- One script object: counts frames with its per-frame function and reports them every second.
local ticker = BaseObject()
local frames = 0
ticker:SetUpdateTimer(function(dt) frames = frames + 1 end)
local id = ticker:AddTimer(1.0, function(elapsed)
  print(string.format("init: %d frames in %s", frames, clock.seconds(elapsed)))
  frames = 0
  return 1.0
end)
print("init: script object ticking, timer " .. id)

-- The AI editor's scene holds the editor root; with a battle to watch the window draws it;
-- the world map's scene is named so; otherwise the demo battle runs and counts its reports.
local hasEditor = pcall(function() assert(CS.Zorv.Engine.SceneObject.Find("AiEditor") ~= nil) end)
local game = CS.Zorv.Game
local stream = game and game.BattleFrameStream and game.BattleFrameStream.Instance
local isWorldMap = pcall(function() assert(CS.Zorv.Engine.SceneManager.ActiveScene.Name == "worldmap") end)
local isGallery = pcall(function() assert(CS.Zorv.Engine.SceneManager.ActiveScene.Name == "uigallery") end)
if hasEditor then
  require("aieditor").start()
elseif stream ~= nil and stream.IsLoaded then
  -- The units' animations post their attack and fall sounds from this bank.
  CS.Zorv.Script.SoundEngineLua.LoadSoundBank("Battle")
  require("battle_view").start(stream)
elseif isWorldMap then
  require("worldmap").start()
elseif isGallery then
  require("uigallery").start()
else
  require("battle_demo").start()
end
