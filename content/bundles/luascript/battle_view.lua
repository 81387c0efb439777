-- The battle drawn from its reports: the frame stream (the server's frames) goes to the battle
-- host, and the report handler builds and drives the views: units with their animations and
-- health bars, projectiles, hit and death effects, the game-over banner.
local view = {}

local Script = CS.Zorv.Script
local Battle = CS.Zorv.Battle
local Engine = CS.Zorv.Engine
-- Views come from the engine object pool; a test may hand the view another.
view.pool = CS.Zorv.Base.EngineObjectPool
local Pool = setmetatable({}, { __index = function(_, k) return view.pool[k] end })

local ART = "battleart"
local TILE = 0.01          -- world units per map unit: a tile is 100 map units
local FRAME = 0.1          -- seconds of battle time per logic frame

-- What the view saw and shows; tests read it.
local state = {
  units = {},              -- by unit sid
  bullets = 0,             -- in flight
  bulletsFired = 0,
  reports = 0,
  frame = 0,               -- the battle's frame: the server frame it last started
  gameOver = nil,
  ready = false,
  groundTiles = 0,
  errors = {},
  cardsPlayed = {},        -- the plays sent as requests: card, x, y (map units), frame
  selectedCard = nil,
}
view.state = state

local function say(fmt, ...)
  print("battle_view: " .. string.format(fmt, ...))
end

-- The art of a unit: buildings and bases by class, figures by their unit type.
local FIGURES = { [1001] = "melee", [1011] = "melee", [1006] = "melee", [1002] = "ranged",
                  [1003] = "flyer", [1005] = "hero", [3001] = "crate" }
local CAMP_TINT = { [1] = { 205, 220, 255 }, [2] = { 255, 205, 196 } }
local BAR_COLOUR = { [1] = { 96, 160, 255 }, [2] = { 240, 88, 72 } }

local function kindOf(report)
  local class = report.EntityType
  if class & 4 ~= 0 then return "base" end
  if class & 2 ~= 0 then return "tower" end
  if class & 8 ~= 0 then return "crate" end
  return FIGURES[report.EntityID] or "melee"
end

-- Timed calls on battle time (they wait while the battle is paused).
local later = {}
local function after(seconds, fn) later[#later + 1] = { t = seconds, fn = fn } end

local function runLater(dt)
  local i = 1
  while i <= #later do
    local c = later[i]
    c.t = c.t - dt
    if c.t <= 0 then
      table.remove(later, i)
      local ok, err = pcall(c.fn)
      if not ok then say("timed call failed: %s", tostring(err)) end
    else
      i = i + 1
    end
  end
end

-- A short effect at a ground point and height, given back to its pool when done.
local function effect(name, x, z, height, seconds)
  Pool.GetAsync(ART, name, function(obj)
    local tile = obj:GetComponent("TileBase")
    tile.altitude = height
    tile:SetPosition(x, z)
    after(seconds, function() Pool.Release(obj) end)
  end, false)
end

-- ---- unit views

-- A unit's walk from where it is shown to where the last logic frame put it, kept in a short row of
-- its own (read every window frame): from and to in display units, the share of the way gone, where
-- the unit is shown, the unit's tile and placing function while it has a view (false without), and
-- whether the walk is on the list of walks under way. The row is all a window frame touches.
local FROM_X <const>, FROM_Z <const>, TO_X <const>, TO_Z <const>, SHARE <const> = 1, 2, 3, 4, 5
local AT_X <const>, AT_Z <const>, VIEW <const>, PLACE <const>, LISTED <const> = 6, 7, 8, 9, 10

-- A unit's x and z (display units) are where it is shown: read from its walk row.
local UNIT = {
  __index = function(u, k)
    if k == "x" then return rawget(u, "walk")[AT_X] end
    if k == "z" then return rawget(u, "walk")[AT_Z] end
  end,
}
-- The walks under way, in the order they started; each leaves the list at its end.
local walking = {}

-- Ends the unit's walk where it is, placing nothing more: the unit is gone from the field.
local function stopWalk(u)
  local w = u.walk
  w[SHARE], w[VIEW], w[PLACE] = 1, false, false
end

local function place(u)
  local w = u.walk
  if u.tile then u.setPosition(u.tile, w[AT_X], w[AT_Z]) end
end

local function attach(u, obj)
  if u.removed then Pool.Release(obj) return end
  u.obj = obj
  u.tile = obj:GetComponent("TileBase")
  -- looked up once: a walk places the unit every window frame
  u.setPosition = u.tile and u.tile.SetPosition
  u.walk[VIEW], u.walk[PLACE] = u.tile or false, u.setPosition or false
  u.anim = obj:GetComponent("SpriteAnimate")
  u.setForward = u.anim and u.anim.SetForward
  u.renderer = obj:GetComponent("SpriteRenderer")
  local barObj = obj.Transform:Find("HealthBar")
  u.bar = barObj and barObj.SceneObject:GetComponent("HealthBar")
  local tint = CAMP_TINT[u.camp]
  if tint and u.renderer then u.renderer.Color = Engine.Color(tint[1], tint[2], tint[3], 255) end
  if u.bar then
    u.bar:NoneBlinkRender("HealthBar")
    local c = BAR_COLOUR[u.camp] or { 90, 220, 100 }
    u.bar:SetColor32(c[1], c[2], c[3], 255)
    u.bar:SetAmount(u.maxHp > 0 and u.hp / u.maxHp or 1, u.hp, u.maxHp)
  end
  place(u)
  if u.facing then u.anim:SetForward(u.facing[1], u.facing[2]) end
  if u.dead then
    u.anim:SetIdleAnimation("die")
    if u.bar then u.bar:ShowHpBar(false) end
  elseif u.moving then
    u.anim:Play("walk", 1)
  end
end

local function onCreate(r)
  local sid = r.Sid
  local old = state.units[sid]
  if old then
    if old.obj then Pool.Release(old.obj) end
    stopWalk(old)
  end
  local p = r.Position
  local x, z = p.x * TILE, p.y * TILE
  local u = setmetatable({ sid = sid, kind = kindOf(r), camp = r.CampID, hp = r.Hp, maxHp = r.Hp, card = r.CardID,
    dead = false, moving = false }, UNIT)
  u.walk = { x, z, x, z, 1, x, z, false, false, false }
  state.units[sid] = u
  Pool.GetAsync(ART, "unit_" .. u.kind, function(obj) attach(u, obj) end, false)
end

local function face(u, dx, dz)
  if dx == 0 and dz == 0 then return end
  local facing = u.facing
  if facing then facing[1], facing[2] = dx, dz else u.facing = { dx, dz } end
  if u.anim then u.setForward(u.anim, dx, dz) end
end

-- A step of a logic frame: drawn as a walk from where the unit is shown to its new position
-- over the next logic frame, at the window's frame rate.
local function onMove(r)
  local u = state.units[r.Sid]
  if not u or u.dead then return end
  local w = u.walk
  w[FROM_X], w[FROM_Z] = w[AT_X], w[AT_Z]
  w[TO_X], w[TO_Z] = r.X * TILE, r.Y * TILE
  w[SHARE] = 0
  if not w[LISTED] then
    w[LISTED] = true
    walking[#walking + 1] = w
  end
  face(u, r.destX, r.destY)
  if not u.moving then
    u.moving = true
    if u.anim then u.anim:Play("walk", 1) end
  end
end

local function onStop(r)
  local u = state.units[r.Sid]
  if not u then return end
  u.moving = false
  -- Only a walk ends here: the stop report also follows a skill report in the same frame, and the
  -- attack plays through to its end and returns to idle by itself (a move or a new attack cuts it).
  if u.anim and not u.dead then u.anim:Stop("walk") end
end

local function onInstantMove(r)
  local u = state.units[r.Sid]
  if not u then return end
  local x, z = r.X * TILE, r.Y * TILE
  local w = u.walk
  w[FROM_X], w[FROM_Z], w[TO_X], w[TO_Z], w[SHARE], w[AT_X], w[AT_Z] = x, z, x, z, 1, x, z
  place(u)
end

local function onUseSkill(r)
  local u = state.units[r.Sid]
  if not u or u.dead then return end
  local target = state.units[r.TargetSid]
  if target then face(u, target.x - u.x, target.z - u.z) end
  u.moving = false
  if u.anim then u.anim:Play("attack", 1) end
end

local function heightOf(u, share)
  local h = (u.kind == "tower" or u.kind == "base") and 2.2 or (u.kind == "flyer" and 1.4 or 1.0)
  return h * share
end

local function onBullet(r)
  local owner = state.units[r.OwnerSid]
  local target = state.units[r.TargetSid]
  local sx, sz, sy
  if owner then sx, sz, sy = owner.x, owner.z, heightOf(owner, 0.8) else return end
  local tp = r.TargetPosition
  local tx, tz = tp.x * TILE, tp.y * TILE
  if target then tx, tz = target.x, target.z end
  local b = Script.Bullet()
  b:SetPosition(sx, sy, sz)
  b:SetTargetPosition(tx, target and heightOf(target, 0.5) or 0.3, tz)
  if target and target.anim then b:SetTarget(target.anim) end
  b:SetSpeed(owner.kind == "tower" and 14 or 11)
  state.bullets = state.bullets + 1
  state.bulletsFired = state.bulletsFired + 1
  b.onBulletHit = function()
    state.bullets = state.bullets - 1
    local hx, hz = tx, tz
    if target and not target.removed then hx, hz = target.x, target.z end
    effect("fx_hit", hx, hz, target and heightOf(target, 0.5) or 0.3, 0.45)
    b:Dispose()
  end
  b:LoadRes((owner.kind == "tower" or owner.kind == "base" or owner.kind == "hero") and "bullet_bolt" or "bullet_arrow")
end

local function setHp(u, hp)
  u.hp = math.max(0, math.min(hp, math.max(u.maxHp, hp)))
  if u.hp > u.maxHp then u.maxHp = u.hp end
  if u.bar then u.bar:SetAmount(u.maxHp > 0 and u.hp / u.maxHp or 0, u.hp, u.maxHp) end
end

local function onDamage(r)
  local u = state.units[r.TargetSid]
  if not u then return end
  setHp(u, u.hp - r.HP)
  if u.bar then u.bar:PlayBlink(0.25) end
end

local function onCure(r)
  local u = state.units[r.TargetSid]
  if not u then return end
  setHp(u, u.hp + r.HP)
  effect("fx_hit", u.x, u.z, heightOf(u, 0.6), 0.3)
end

-- Buffs: a unit under any buff is drawn brighter and golden.
local function markBuffs(u)
  if not u.renderer then return end
  local tint = CAMP_TINT[u.camp] or { 255, 255, 255 }
  if (u.buffs or 0) > 0 then
    u.renderer.Color = Engine.Color(255, 236, 150, 255)
  else
    u.renderer.Color = Engine.Color(tint[1], tint[2], tint[3], 255)
  end
end

local function onAddBuff(r)
  local u = state.units[r.SidBeAffected]
  if not u then return end
  u.buffs = (u.buffs or 0) + 1
  markBuffs(u)
end

local function onRemoveBuff(r)
  local u = state.units[r.SidBeAffected]
  if not u then return end
  u.buffs = math.max(0, (u.buffs or 0) - 1)
  markBuffs(u)
end

local function release(u)
  if u.obj then Pool.Release(u.obj) end
  u.obj, u.tile, u.setPosition, u.anim, u.bar, u.renderer = nil, nil, nil, nil, nil, nil
  u.walk[VIEW], u.walk[PLACE] = false, false
end

local function onDie(r)
  local u = state.units[r.Sid]
  if not u or u.dead then return end
  u.dead = true
  u.moving = false
  u.walk[SHARE] = 1
  setHp(u, 0)
  if u.anim then u.anim:SetIdleAnimation("die") end
  if u.bar then u.bar:ShowHpBar(false) end
  effect("fx_death", u.x, u.z, heightOf(u, 0.3), 0.5)
  -- buildings leave their ruins; figures go after their fall
  if u.kind ~= "base" and u.kind ~= "tower" then
    after(1.6, function()
      release(u)
      if state.units[u.sid] == u then state.units[u.sid] = nil end
    end)
  end
end

local function onRemove(r)
  local u = state.units[r.Sid]
  if not u then return end
  if u.dead and (u.kind == "base" or u.kind == "tower") then return end
  u.removed = true
  if not u.dead then
    release(u)
    stopWalk(u)
    state.units[r.Sid] = nil
  end
end

-- ---- banner and status

local huds = {}
local function hud(name)
  local found = huds[name]
  if found == nil or found:IsNull() then
    local obj = Engine.SceneObject.Find("Hud/" .. name)
    found = obj and obj:GetComponent(name == "Banner" and "ScreenRectangle" or "ScreenText")
    huds[name] = found
  end
  return found
end

local function showBanner(over)
  local w, h = Engine.Input.screenWidth, Engine.Input.screenHeight
  local banner, text, digest = hud("Banner"), hud("BannerText"), hud("BannerDigest")
  if banner then
    banner.X, banner.Y, banner.Width, banner.Height = w * 0.5 - 330, h * 0.5 - 70, 660, 120
  end
  if text then
    text.Text = string.format("Game over - player %d wins (castle %d)", over.winner, over.castle)
    text.X, text.Y = w * 0.5 - 310, h * 0.5 - 52
  end
  if digest then
    digest.Text = "digest " .. over.md5 .. "  at frame " .. over.frame
    digest.X, digest.Y = w * 0.5 - 310, h * 0.5 + 6
  end
end

local function onGameOver(r)
  -- the first final report decides; later time-outs repeat it
  if r.realOver ~= 1 or state.gameOver then return end
  local over = { winner = r.Winner, castle = r.WinnerCastleId, md5 = r.md5, frame = r.curFrameNo, type = r.gameOverType }
  state.gameOver = over
  say("game over at frame %d: winner %d, castle %d, digest %s", over.frame, over.winner, over.castle, over.md5)
  showBanner(over)
  if view.stream then view.stream:ReportResult(over.frame, over.winner, over.md5) end
end

local handlers = {
  EntityCreate = onCreate, EntityMove = onMove, EntityStopMove = onStop, EntityInstantMove = onInstantMove,
  EntityUseSkill = onUseSkill, SkillCreateBullet = onBullet, Damage = onDamage, Cure = onCure,
  AddBuff = onAddBuff, RemoveBuff = onRemoveBuff, EntityDie = onDie, EntityRemove = onRemove,
  GameOver = onGameOver,
}

local kinds = {}
local function kindName(report)
  local name = tostring(report)
  local kind = kinds[name]
  if not kind then
    kind = name:match("([%w_]+)ReportContext") or name
    kinds[name] = kind
  end
  return kind
end

-- The kind of each report record met: the battle hands its pooled records out again and again.
local kindOfRecord = setmetatable({}, { __mode = "k" })

function view.onReport(battleId, report)
  state.reports = state.reports + 1
  local kind = kindOfRecord[report]
  if not kind then
    kind = kindName(report)
    kindOfRecord[report] = kind
  end
  local h = handlers[kind]
  if h then
    local ok, err = pcall(h, report)
    if not ok and #state.errors < 20 then
      state.errors[#state.errors + 1] = kind .. ": " .. tostring(err)
      say("%s report failed: %s", kind, tostring(err))
    end
  elseif kind == "Log" and report.Level >= 2 then
    say("battle %d error: %s", battleId, report.Content)
  end
end

-- ---- playing cards: a button of the bar picks a card, a click inside the player's placement area
-- sends the play as a request; the battle shows it when the server's frame brings it back, like
-- any other play.

view.player = { camp = 1, master = 1001, fieldNo = 1, troop = 1 }
view.cards = { 101, 102, 103, 104, 105 }
view.mapW, view.mapH = 60, 40

-- An object under "Overlays" (found also while it is hidden).
local function overlay(name)
  local overlays = Engine.SceneObject.Find("Overlays")
  local t = overlays and overlays.Transform:Find(name)
  return t and t.SceneObject
end

-- The areas of the player's garrison, shown while a card is being placed. Needs the battle scheme.
function view.setUpPlacement()
  local obj = overlay("PlacementArea")
  local area = obj and obj:GetComponent("BattleArea")
  if not area then
    say("no placement area in the scene: cards cannot be placed")
    return false
  end
  area:Clear()
  area:SetBattleArea(view.mapW, view.mapH)
  area:AddLegalArea(view.player.troop)
  view.area, view.areaObject = area, obj
  return true
end

-- Whether a card may go to the ground point (x, z) in display units: the placement area decides.
function view.isLegalPoint(x, z)
  local area = view.area
  return area ~= nil and area:IsInLegalArea(x, z)
end

function view.selectCard(card)
  state.selectedCard = card
  if view.cardButtons then
    for id, image in pairs(view.cardButtons) do
      image.color = id == card and Engine.Color(255, 240, 120, 255) or Engine.Color(255, 255, 255, 255)
    end
  end
  if view.areaObject then view.areaObject:SetActive(card ~= nil) end
end

-- Sends the selected card to the tile at the ground point (x, z): its centre in map units.
function view.playCard(card, x, z)
  if not view.stream or not view.isLegalPoint(x, z) then
    say("card %d: (%.1f, %.1f) is outside the placement area", card, x, z)
    if view.area then view.area:BlinkLegalArea() end
    return false
  end
  local mx, my = math.floor(x) * 100 + 50, math.floor(z) * 100 + 50
  local p = view.player
  local frame = view.stream.NextFrame
  if not view.stream:RecordUseCard(card, p.camp, p.master, p.fieldNo, mx, my) then return false end
  state.cardsPlayed[#state.cardsPlayed + 1] = { card = card, x = mx, y = my, frame = frame }
  say("card %d played at (%d, %d) for frame %d", card, mx, my, frame)
  view.selectCard(nil)
  return true
end

-- The bar: one button per card, from the art bundle's template.
function view.showCardBar()
  Pool.GetAsync(ART, "cardbar", function(bar)
    view.cardBar = bar
    view.cardButtons = {}
    for _, id in ipairs(view.cards) do
      local t = bar.Transform:Find("Card_" .. id)
      if t then
        local button = t.SceneObject:GetComponent("ClickButton")
        view.cardButtons[id] = t.SceneObject:GetComponent("UIImage")
        button.onClick:AddListener(function()
          if state.selectedCard == id then view.selectCard(nil) else view.selectCard(id) end
        end)
      end
    end
  end, false)
end

local function overUi()
  local es = Engine.EventSystem.current
  return es ~= nil and es:IsPointerOverGameObject(-1)
end

local function clickTile()
  if state.selectedCard == nil or not Engine.Input.GetMouseButtonDown(0) or overUi() then return end
  local m = Engine.Input.mousePosition
  local p = CS.Zorv.Game.PhysicsUtility.ScreenPosToWorldPos(m.X, m.Y, -1)
  view.playCard(state.selectedCard, p.X, p.Z)
end

-- ---- camera: drag to pan, the wheel (through the zoomer) to zoom

local drag = nil
-- A host whose left clicks mean something else (the AI editor) pans with the right button only.
view.leftDragPans = true
local function moveCamera()
  local cam = view.camera
  if not cam then return end
  local m = Engine.Input.mousePosition
  if Engine.Input.GetMouseButtonDown(1) or (view.leftDragPans and Engine.Input.GetMouseButtonDown(0) and state.selectedCard == nil and not overUi()) then
    local c = cam:GetPosition()
    drag = { x = m.X, y = m.Y, cx = c.X, cy = c.Y }
  elseif drag and not (Engine.Input.GetMouseButton(0) or Engine.Input.GetMouseButton(1)) then
    drag = nil
  end
  local camera = cam.Camera
  if drag and camera then
    -- a screen pixel is 1 / pixels-per-unit; the view's right is (1, -1) / sqrt 2 on the ground, its up
    -- (1, 1) / sqrt 2 stretched by the camera's tilt
    local ppu = camera.PixelsPerUnit
    local dx, dy = (m.X - drag.x) / ppu, (m.Y - drag.y) / ppu / 0.6613
    local r = 0.70710678
    cam:SetPosition(drag.cx - dx * r + dy * r, drag.cy + dx * r + dy * r)
  end
end

-- A wheel step at a screen point (the zoomer's rectangle covers the window from its top left):
-- the view zooms about the ground point under the pointer, which stays where it is.
function view.zoom(center, delta)
  local cam = view.camera
  local camera = cam and cam.Camera
  if not camera or delta == 0 then return end
  local pick = CS.Zorv.Game.PhysicsUtility.ScreenPosToWorldPos
  local before = pick(center.X, center.Y, -1)
  camera.OrthographicSize = math.max(4, math.min(20, camera.OrthographicSize * (delta > 0 and 0.9 or 1.1)))
  local after = pick(center.X, center.Y, -1)
  local c = cam:GetPosition()
  cam:SetPosition(c.X + before.X - after.X, c.Y + before.Z - after.Z)
end

function view.setUpZoom()
  local obj = Engine.SceneObject.Find("Hud/Zoom")
  local zoomer = obj and obj:GetComponent("Zoomer")
  if zoomer then zoomer.onZoom = view.zoom end
  return zoomer ~= nil
end

-- ---- per window frame: walks between logic frames, timed calls, the status line

local function tick(dt)
  runLater(dt)
  -- Frame-start reports stay inside the battle host (they only open a frame's batch): the battle's
  -- frame comes from the processor.
  local processor, stream = view.processor, view.stream
  if processor and stream then state.frame = processor:GetBattleFrameIndex(stream.BattleId) end
  clickTile()
  moveCamera()
  local step = dt / FRAME
  local n, kept = #walking, 0
  for i = 1, n do
    local w = walking[i]
    local t = w[SHARE]
    if t < 1 then
      -- math.min(1, t + step) without a function call per walk
      t = t + step
      if not (t < 1) then t = 1 end
      w[SHARE] = t
      local fromX, fromZ = w[FROM_X], w[FROM_Z]
      local x, z = fromX + (w[TO_X] - fromX) * t, fromZ + (w[TO_Z] - fromZ) * t
      w[AT_X], w[AT_Z] = x, z
      local tile = w[VIEW]
      if tile then w[PLACE](tile, x, z) end
    end
    if t < 1 then
      kept = kept + 1
      walking[kept] = w
    else
      w[LISTED] = false
    end
  end
  for i = n, kept + 1, -1 do walking[i] = nil end
  -- the status line when the battle's frame moves on, and every tenth window frame for the rest
  -- (also while paused): it need not cost every window frame, nor lag when those are slow
  view.statusTicks = (view.statusTicks or 9) + 1
  local s = view.stream
  if s and (view.statusTicks >= 10 or state.frame ~= view.statusFrame) then
    view.statusTicks, view.statusFrame = 0, state.frame
    local status = hud("Status")
    if status then
      status.Text = string.format("frame %d   speed %dx%s   units %d   [Space] pause  [1][2][4] speed  [G] grid",
        state.frame, math.floor(s.Speed), s.Paused and "  PAUSED" or "", view.liveUnits())
    end
  end
  if Engine.Input.GetKeyDown(Engine.KeyCode.G) then
    local grid = overlay("BattleGrid")
    if grid then grid:SetActive(not grid.ActiveSelf) end
  end
end

view.tick = tick

function view.liveUnits()
  local n = 0
  for _, u in pairs(state.units) do if not u.dead then n = n + 1 end end
  return n
end

-- ---- ground: the map's layout text, one tile a cell

local GROUND = { ["."] = "ground_grass_a", ["~"] = "ground_water", ["="] = "ground_path", ["#"] = "ground_wall" }

local function layGround(text)
  local rows = {}
  for line in text:gmatch("[^\n]+") do rows[#rows + 1] = line end
  local height = #rows
  for r, line in ipairs(rows) do
    local y = height - r            -- the top line is the highest y
    for x = 0, #line - 1 do
      local ch = line:sub(x + 1, x + 1)
      local name = GROUND[ch] or "ground_grass_a"
      if name == "ground_grass_a" and (x * 7 + y * 13) % 5 < 2 then name = "ground_grass_b" end
      Pool.GetAsync(ART, name, function(obj)
        obj.Transform:SetPosition(x + 0.5, 0, y + 0.5)
        state.groundTiles = state.groundTiles + 1
      end, false)
    end
  end
  return #(rows[1] or ""), height
end

-- ---- start

-- The field before any battle: the scene's camera, the per-frame ticker and the map's ground.
function view.showField(map)
  local camera = Engine.SceneObject.Find("MainCamera")
  view.camera = camera and camera:GetComponent("CameraController")
  view.ticker = Script.BaseObject()
  view.ticker:SetUpdateTimer(tick)
  Script.IOSystem.LoadAssetAsync(ART, "ground/" .. map, function(asset)
    local w, h = layGround(asset.Text)
    if view.camera then view.camera:SetPosition(w * 0.5, h * 0.5) end
    say("ground of %d x %d tiles", w, h)
  end)
end

-- Takes every unit view down, for a battle shown afresh on the same field.
function view.reset()
  for _, u in pairs(state.units) do
    u.removed = true
    release(u)
    u.walk[LISTED] = false
  end
  state.units = {}
  walking = {}
  state.bullets, state.reports, state.frame, state.gameOver = 0, 0, 0, nil
end

local function startBattle(manager, stream)
  local ctx = Battle.BuildFieldContext()
  ctx.BattleRoomID = stream.Room
  ctx.WorldID = stream.World
  ctx.FieldID = stream.BattleId
  ctx.FieldNo = stream.FieldNo
  ctx.RandSeed = stream.Seed
  ctx.MasterID = stream.Master
  manager:CreateBattle(ctx)
  local processor = manager:GetBattleProcessor()
  view.processor = processor
  if not processor:IsBattleExist(stream.BattleId) then
    say("battle %d was not created (see the log)", stream.BattleId)
    return
  end
  local player = Battle.BattlePlayerContext()
  player.nWorld = stream.World
  player.nRoomID = stream.Room
  player.nBattleID = stream.BattleId
  player.nCastleID = stream.FieldNo
  player.dbid = stream.Master
  processor:AddPlayer(player)
  -- The server's frames, as they arrive, go to the battle host.
  stream.onCommand = function(world, room, battleId, frame, command)
    manager:AddBattleCommand(world, room, battleId, frame, command)
  end
  view.setUpPlacement()
  state.ready = true
  stream:Play()
  say("playing battle %d: frames 1 to %d", stream.BattleId, stream.LastFrame + 1)
end

function view.start(stream)
  view.stream = stream
  local manager = Script.BattleManager.GetInstance()
  local schemes = Script.GameSchemeMgr.Instance
  if manager == nil or schemes == nil then
    say("no battle manager or configuration manager in the scene")
    return
  end
  manager.onBattleReport = view.onReport
  manager.onEventBattleCreated = function(id, battleID) say("battle %d created", id) end
  manager.onEventBattleDestroyed = function(id) say("battle %d destroyed", id) end
  manager.onEventBattlePlayerUpdate = function(id, castle) say("battle %d: the player of castle %d is in", id, castle) end

  view.showCardBar()
  view.showField("sample_battle")
  if not view.setUpZoom() then say("no zoomer in the scene: the wheel does not zoom") end

  local pending = 3
  local function ready()
    pending = pending - 1
    if pending > 0 then return end
    manager:SetUp()
    local block = "maps/sample_battle"
    manager:LoadBattleBlockData(stream.World, block, block, function(ok)
      say("occupancy of world %d loaded: %s", stream.World, tostring(ok))
      if ok then startBattle(manager, stream) end
    end)
  end
  schemes:Init(ready)
  schemes:InitBattleScheme(ready)
  Script.AIConfigMgr.Instance:Init("Data/AI", "battleai", ready)
end

return view
