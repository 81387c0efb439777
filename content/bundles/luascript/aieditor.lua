-- The AI battle editor's scripts: wire the editor to the battle host, and turn the designer's
-- keys and clicks into editor commands. The editor scene holds the editor root ("AiEditor").
local editor = {}

-- Played battles are drawn as the game draws them.
local battleView = require "battle_view"

local Script = CS.Zorv.Script
local Battle = CS.Zorv.Battle
local BI = CS.BattleInterface
local Engine = CS.Zorv.Engine
local Ed = CS.Zorv.Script.AIEditor
local Input = Engine.Input
local Key = Engine.KeyCode

-- State numbers that come with every command, and the sub-commands used here.
local BATTLE, PATH, BLOCK = 1, 2, 3
local CMD = { Grid = 3, Block = 4, AddFrame = 5, Save = 6, UseCard = 8, EditFrame = 9, PlayFrame = 10,
              AddBattle = 11, SwitchBattle = 12, FramePlay = 13, TestPath = 14, EditBlock = 15,
              SwitchCampPlayer = 17, BattleOver = 19, BattleDestroy = 20, OperateCard = 21 }
local CARDS = { 101, 102, 103, 201, 202 }
local ROOM = 1
local MAP = 1
local LAST_FRAME = 12

local state = {
  ready = false,
  mode = BATTLE,
  card = 1,
  frame = 1,
  plays = 0,
  playing = false,
  digest = nil,
  endingHost = nil,
  hostId = {},
  message = "",
  world = 1,
}
editor.state = state

local function say(fmt, ...)
  local text = string.format(fmt, ...)
  state.message = text
  print("aieditor: " .. text)
end

local function command(stateNo, sub, fill)
  local c = Ed.TEditCommondContext()
  c.enMouseClickCommond = sub
  if fill then fill(c) end
  editor.root:DoCommand(stateNo, c)
  return c
end
editor.command = command

local function currentBattle()
  local players = editor.root:GetBattlePlayerManager()
  local frames = editor.root:GetFrameManager()
  return players, frames
end

local function battleIds()
  local ids = {}
  for i = 0, editor.view.BattleCount - 1 do ids[#ids + 1] = editor.view:BattleIdAt(i) end
  return ids
end

-- The editor asks for a real battle field: the host makes it under a fresh id for every play, so
-- that a replay never meets the field of the play before it.
local function onCreateBattleField(id, ctx)
  state.plays = state.plays + 1
  local hostId = id * 1000 + state.plays
  state.hostId[id] = hostId
  local build = Battle.BuildFieldContext()
  build.BattleRoomID = ROOM
  build.WorldID = state.world
  build.FieldID = hostId
  build.FieldNo = ctx.nFieldNo
  build.RandSeed = ctx.nRandSeed
  editor.manager:CreateBattle(build)
  Ed.BattleDataFileManager.Instance():LoadBattleParams(ROOM, state.world, hostId, ctx.nFieldNo, MAP)
  editor.view:Clear()
  battleView.reset()
  say("battle %d: field %d created (seed %d)", id, hostId, ctx.nRandSeed)
end

local function destroyHost(id)
  local hostId = state.hostId[id]
  if not hostId then return end
  local destroy = BI.DestroyFieldContext()
  destroy.BattleRoomID = ROOM
  destroy.WorldID = state.world
  destroy.FieldID = hostId
  editor.manager:DestroyBattle(destroy)
  state.hostId[id] = nil
end

local function onDestroyBattleField(id, frame)
  destroyHost(id)
  editor.view:Clear()
  battleView.reset()
end

local function addCommand(world, room, id, frame, c)
  local hostId = state.hostId[id]
  if hostId then editor.manager:AddBattleCommand(world, room, hostId, frame, c) end
end

-- The server's part at the end of a played recording: two time-outs and the closing frame.
local function endBattle(id)
  local hostId = state.hostId[id]
  if not hostId then return end
  for i = 1, 2 do
    local t = BI.BattleTimeOutContext()
    t.FieldID = hostId
    editor.manager:AddBattleCommand(2, ROOM, hostId, LAST_FRAME + i, t)
  end
  local e = BI.EmptyFrameContext()
  e.FrameIndex = LAST_FRAME + 3
  editor.manager:AddBattleCommand(2, ROOM, hostId, LAST_FRAME + 3, e)
  state.endingHost = hostId
  local destroy = BI.DestroyFieldContext()
  destroy.BattleRoomID = ROOM
  destroy.WorldID = state.world
  destroy.FieldID = hostId
  editor.manager:DestroyBattle(destroy)
end

-- Only the field being played is drawn and counted in the digest.
local function onReport(hostId, report)
  if hostId ~= state.hostId[editor.view.CurrentBattleId] then return end
  editor.view:OnReport(hostId, report)
  battleView.onReport(hostId, report)
end

-- A played recording ends with its field: the destroy comes after every report, so the digest
-- then covers the whole play.
local function onBattleDestroyed(hostId)
  for id, h in pairs(state.hostId) do
    if h == hostId then
      state.hostId[id] = nil
      -- the editor's battle has no real field any more: the path test and the brush ask for a new one
      command(BATTLE, CMD.BattleDestroy, function(c) c.nBattleID = id end)
    end
  end
  if hostId == state.endingHost then
    state.endingHost = nil
    state.digest = editor.view.StreamDigest
    say("battle field %d played: %d reports, digest %s", hostId, editor.view.ReportCount, state.digest)
  end
end

local function selectPlayer(n)
  local players = currentBattle()
  if players == nil then return say("no battle selected") end
  local id = editor.view:FirstPlayerOfCamp(n)
  if id == 0 then return say("camp %d has no player", n) end
  command(BATTLE, CMD.SwitchCampPlayer, function(c) c.nCardID = id end)
  say("operating player %d of camp %d", id, n)
end

local function editFrame(n)
  if n < 1 then n = 1 end
  state.frame = n
  command(BATTLE, CMD.AddFrame, function(c) c.nFrameIndex = n end)
  command(BATTLE, CMD.EditFrame, function(c) c.nFrameIndex = n c.bEdit = true end)
end

local function newBattle()
  local ctx = Ed.TCreateBattleContext(1, 20161226, 1, 0)
  command(BATTLE, CMD.AddBattle, function(c) c.bAdd = true c.oExtraParms = ctx end)
  local ids = battleIds()
  local id = ids[#ids]
  command(BATTLE, CMD.SwitchBattle, function(c) c.nBattleID = id end)
  for camp = 1, 2 do
    local p = Ed.EditorCmdAddPlayer()
    p.FieldNo, p.CampID, p.TroopID, p.FrameNo = camp, camp, camp, 1
    editor.root:DoCommand(BATTLE, p)
  end
  say("new battle %d with two players", id)
end

local function nextBattle()
  local ids = battleIds()
  if #ids == 0 then return newBattle() end
  local cur = editor.view.CurrentBattleId
  local pick = ids[1]
  for i, id in ipairs(ids) do
    if id == cur and ids[i + 1] then pick = ids[i + 1] end
  end
  command(BATTLE, CMD.SwitchBattle, function(c) c.nBattleID = pick end)
  say("battle %d selected", pick)
end

local function play()
  local id = editor.view.CurrentBattleId
  if id == 0 then return say("no battle selected") end
  command(BATTLE, CMD.BattleOver, function(c) c.nBattleID = id end)
  command(BATTLE, CMD.FramePlay, function(c) c.nFrameIndex = 0 c.nExtraParams = LAST_FRAME end)
  command(BATTLE, CMD.PlayFrame, function(c) c.bAdd = true end)
  state.playing = true
  state.digest = nil
  say("playing battle %d", id)
end

local function reload()
  editor.root:UnLoadAIEditor()
  for id in pairs(state.hostId) do destroyHost(id) end
  editor.root:LoadAIEditor()
  -- Unloading took the grid object down with the edit actions.
  editor.grid = editor.view:MakeGrid()
  local ids = battleIds()
  if ids[1] then command(BATTLE, CMD.SwitchBattle, function(c) c.nBattleID = ids[1] end) end
  say("%d battles read back", #ids)
end

local function setMode(mode)
  state.mode = mode
  if mode ~= BATTLE then editor.view:EnsureBattleField() end
  if mode == BLOCK then
    command(BLOCK, CMD.Block, function(c) c.bEdit = true end)
    command(BLOCK, CMD.EditBlock, function(c) c.bEdit = true end)
    say("block brush: Alt+click paints, Ctrl+click erases")
  elseif mode == PATH then
    command(PATH, CMD.TestPath, function(c) c.bEdit = false end)
    say("path test: click the start, then the goal")
  else
    command(BATTLE, CMD.OperateCard, nil)
    say("battle: click to place card %d", CARDS[state.card])
  end
end

-- Clicks on the battle (the editor has stored the clicked point): a card use in the edit frame.
local function onMouseClickBattle()
  if state.mode ~= BATTLE then return end
  command(BATTLE, CMD.UseCard, function(c) c.nCardID = CARDS[state.card] end)
end

local function status()
  local players, frames = currentBattle()
  local modeName = ({ "battle", "path", "block" })[state.mode]
  local lines = {
    string.format("AI editor | mode %s | battle %d of %d | card %d | edit frame %d",
      modeName, editor.view.CurrentBattleId, #battleIds(), CARDS[state.card], state.frame),
  }
  if players ~= nil then
    lines[#lines + 1] = string.format("player %d (camp %d)", players:GetOperatePlayerID(), players:GetOperateCampID())
  end
  if frames ~= nil then
    lines[#lines + 1] = string.format("frames: play %s, finished %s, current %d", tostring(state.playing),
      tostring(frames:IsFinished()), frames:GetCurFrameIndex())
  end
  lines[#lines + 1] = "units on the field: " .. battleView.liveUnits()
  if state.digest then lines[#lines + 1] = "last digest " .. state.digest end
  lines[#lines + 1] = state.message
  editor.statusText.Text = table.concat(lines, "\n")
end

local keys = {
  { Key.Tab, nextBattle }, { Key.N, newBattle },
  { Key.Alpha1, function() selectPlayer(1) end }, { Key.Alpha2, function() selectPlayer(2) end },
  { Key.C, function() state.card = state.card % #CARDS + 1 say("card %d", CARDS[state.card]) end },
  { Key.RightArrow, function() editFrame(state.frame + 1) end },
  { Key.LeftArrow, function() editFrame(state.frame - 1) end },
  { Key.P, play }, { Key.S, function() command(BATTLE, CMD.Save, nil) say("saved") end },
  { Key.R, reload },
  { Key.B, function() setMode(BLOCK) end }, { Key.T, function() setMode(PATH) end },
  { Key.Space, function() setMode(BATTLE) end },
}

local function onFrame()
  if not state.ready then return end
  for _, k in ipairs(keys) do
    if Input.GetKeyDown(k[1]) then k[2]() end
  end
  local _, frames = currentBattle()
  if state.playing and frames ~= nil and frames:IsFinished() then
    state.playing = false
    endBattle(editor.view.CurrentBattleId)
    say("recording played; the battle ends")
  end
  status()
end

local function loadEditor()
  local store = Ed.BattleDataFileManager.Instance()
  store:SetRecodeBattleState(true)
  store:SetEnterEditorState(true)
  store:LoadBattleParams(ROOM, state.world, 0, 1, MAP)
  editor.grid = editor.view:MakeGrid()
  editor.root:LoadAIEditor()
  local ids = battleIds()
  if ids[1] then command(BATTLE, CMD.SwitchBattle, function(c) c.nBattleID = ids[1] end) end
  state.ready = true
  say("%d saved battles; Tab picks, N makes a new one", #ids)
end

function editor.start()
  editor.view = Ed.AiEditorSceneView.Current
  editor.root = editor.view.Editor
  editor.statusText = editor.view.StatusText
  editor.manager = Script.BattleManager.GetInstance()
  local schemes = Script.GameSchemeMgr.Instance
  editor.manager.onBattleReport = onReport
  editor.manager.onEventBattleDestroyed = onBattleDestroyed
  editor.root:SetLuaSink(onCreateBattleField, onDestroyBattleField, addCommand, nil, nil)
  editor.root:SetMouseClickOnBattleSink(onMouseClickBattle)
  editor.root.FrameUpdate = onFrame
  battleView.leftDragPans = false
  battleView.showField("sample_battle")
  battleView.setUpZoom()

  local pending = 3
  local function ready()
    pending = pending - 1
    if pending > 0 then return end
    editor.manager:SetUp()
    editor.manager:LoadBattleBlockData(state.world, "maps/sample_battle", "maps/sample_battle", function(ok)
      if ok then loadEditor() else say("the occupancy of world %d did not load", state.world) end
    end)
  end
  schemes:Init(ready)
  schemes:InitBattleScheme(ready)
  Script.AIConfigMgr.Instance:Init("Data/AI", "battleai", ready)
  say("loading the configuration")
end

return editor
