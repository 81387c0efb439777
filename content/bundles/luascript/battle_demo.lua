-- The sample battle, driven from the scripts: loads the configuration, lays out the world's
-- occupancy, creates the battle, feeds it one frame of commands per engine frame, and counts
-- the reports the handler receives.
local demo = {}

local Script = CS.Zorv.Script
local Battle = CS.Zorv.Battle
local BI = CS.BattleInterface

local SETTING_FILE = 1
local ROOM = 1
local BATTLE_ID = 1001
local MASTER = 7

-- What the demo saw; tests and the closing line read it.
local state = {
  setting = {},
  reports = 0,
  kinds = {},
  created = 0,
  destroyed = 0,
  players = 0,
  gameOver = nil,
  blocksLoaded = nil,
  framesSent = 0,
  done = false,
}
demo.state = state

local function kindOf(report)
  local name = tostring(report)
  return name:match("([%w_]+)ReportContext") or name
end

local function say(fmt, ...)
  print("battle_demo: " .. string.format(fmt, ...))
end

-- The game data set's settings file, exported into a Lua table, read by key.
local function readSettings()
  local t = {}
  if not ExportGameSchemeToLua(SETTING_FILE, t) then
    say("the settings file does not export")
    return false
  end
  local file = t[SETTING_FILE]
  for i, rec in ipairs(file[2]) do
    state.setting[rec.szKey] = rec.iValue
  end
  say("%d settings, record length %d, world %d", #file[2], file.iRecordLen, state.setting.sample_battle_world or -1)
  return true
end

local function onReport(battleId, report)
  state.reports = state.reports + 1
  local kind = kindOf(report)
  state.kinds[kind] = (state.kinds[kind] or 0) + 1
  if kind == "GameOver" and report.md5 ~= "1" then
    state.gameOver = { winner = report.Winner, castle = report.WinnerCastleId, md5 = report.md5,
                       frame = report.curFrameNo, type = report.gameOverType }
    say("battle %d game over at frame %d: winner %d, castle %d, digest %s",
      battleId, report.curFrameNo, report.Winner, report.WinnerCastleId, report.md5)
  elseif kind == "Log" and report.Level >= 2 then
    say("battle %d error: %s", battleId, report.Content)
  end
end

local function summary()
  local kinds = {}
  for k, n in pairs(state.kinds) do kinds[#kinds + 1] = k .. "=" .. n end
  table.sort(kinds)
  say("%d reports (%s), created %d, destroyed %d, players %d",
    state.reports, table.concat(kinds, " "), state.created, state.destroyed, state.players)
end

-- The sample battle's frame commands by frame number: both castles' players join with their
-- garrisons, play unit and skill cards, run out of cards; the time-out comes in the last frame.
local function card(id, master, camp, fieldNo, x, y)
  local c = BI.UseCardContext()
  c.CardID, c.MasterID, c.CampID, c.FieldNo = id, master, camp, fieldNo
  c.Position = BI.Vector2(x, y)
  return c
end

local function player(fieldNo, id, camp)
  local p = BI.AddPlayerContext()
  p.FieldNo, p.PlayerID, p.CampID, p.TroopID, p.IsCreateEntity = fieldNo, id, camp, fieldNo, true
  return p
end

local script = {
  [1] = function() return { player(1, 1001, 1), player(2, 1002, 2) } end,
  [5] = function() return { card(101, 1001, 1, 1, 2000, 2000) } end,
  [6] = function() return { card(201, 1002, 2, 2, 2000, 2000), card(202, 1002, 2, 2, 4000, 2000) } end,
  [8] = function() return { card(102, 1002, 2, 2, 4050, 2050) } end,
  [10] = function() local c = BI.CardUseUpContext() c.bCardUseUp = true return { c } end,
}
demo.script = script

-- The commands of one frame; a frame without commands gets an empty one, so that it is sent.
function demo.commands(frame, frames)
  if frame == frames then return { BI.BattleTimeOutContext() } end
  local make = script[frame]
  if make then return make() end
  return { BI.EmptyFrameContext() }
end

-- One engine frame, one battle frame; after the last, the frame that closes it and the battle's end.
local function feeder(manager, world, frames)
  local ticker = Script.BaseObject()
  local frame = 0
  ticker:SetUpdateTimer(function(dt)
    frame = frame + 1
    for _, command in ipairs(demo.commands(frame, frames)) do
      manager:AddBattleCommand(world, ROOM, BATTLE_ID, frame, command)
    end
    if frame > frames then
      local destroy = BI.DestroyFieldContext()
      destroy.BattleRoomID = ROOM
      destroy.WorldID = world
      destroy.FieldID = BATTLE_ID
      manager:DestroyBattle(destroy)
      ticker:SetUpdateTimer(nil)
    end
    state.framesSent = frame
  end)
  return ticker
end

local function startBattle(manager)
  local world = state.setting.sample_battle_world or 1
  local ctx = Battle.BuildFieldContext()
  ctx.BattleRoomID = ROOM
  ctx.WorldID = world
  ctx.FieldID = BATTLE_ID
  ctx.FieldNo = state.setting.sample_battle_field_no or 1
  ctx.RandSeed = state.setting.sample_battle_seed or 1
  ctx.MasterID = MASTER
  manager:CreateBattle(ctx)
  local processor = manager:GetBattleProcessor()
  if not processor:IsBattleExist(BATTLE_ID) then
    say("battle %d was not created (see the log)", BATTLE_ID)
    state.done = true
    return
  end

  local player = Battle.BattlePlayerContext()
  player.nWorld = world
  player.nRoomID = ROOM
  player.nBattleID = BATTLE_ID
  player.nCastleID = ctx.FieldNo
  player.dbid = MASTER
  processor:AddPlayer(player)

  demo.ticker = feeder(manager, world, state.setting.sample_battle_frames or 30)
end

function demo.start(blockBundle)
  if Script.BattleManager == nil or Script.GameSchemeMgr == nil then
    say("the battle interface is not exported to the scripts")
    return
  end
  local manager = Script.BattleManager.GetInstance()
  local schemes = Script.GameSchemeMgr.Instance
  if manager == nil or schemes == nil then
    say("no battle manager or configuration manager in the scene")
    return
  end
  manager.onBattleReport = onReport
  manager.onEventBattleCreated = function(id, battleID)
    state.created = state.created + 1
    state.battleID = { world = battleID.nWorldID, room = battleID.nRoomID, field = battleID.nFieldID,
                       fieldNo = battleID.nFieldNo, map = battleID.nMapID }
    say("battle %d created (world %d, room %d, field number %d)", id, battleID.nWorldID, battleID.nRoomID, battleID.nFieldNo)
  end
  manager.onEventBattleDestroyed = function(id)
    state.destroyed = state.destroyed + 1
    say("battle %d destroyed", id)
    state.done = true
    summary()
  end
  manager.onEventBattlePlayerUpdate = function(id, castle)
    state.players = state.players + 1
    say("battle %d: player of castle %d added", id, castle)
  end

  local pending = 3
  local function ready()
    pending = pending - 1
    if pending > 0 then return end
    manager:SetUp()
    local world = state.setting.sample_battle_world or 1
    local block = blockBundle or "maps/sample_battle"
    manager:LoadBattleBlockData(world, block, block, function(ok)
      state.blocksLoaded = ok
      say("occupancy of world %d loaded: %s", world, tostring(ok))
      if ok then startBattle(manager) end
    end)
  end
  schemes:Init(function()
    if readSettings() then ready() end
  end)
  schemes:InitBattleScheme(ready)
  -- The battle AI's trees, where the battles look them up; loaded before any battle is created.
  Script.AIConfigMgr.Instance:Init("Data/AI", "battleai", ready)
end

return demo
