-- The world map, driven from the scripts: city names, the fog over the cities not yet explored,
-- touched cities, patrols, and the loading progress of the streamed ground.
local map = {}

local Fog = CS.Zorv.Script.ZorvFogScript
local SceneObject = CS.Zorv.Engine.SceneObject

local names = {
  [101] = "Ashford", [102] = "Eastmere", [103] = "Northwood", [104] = "Highcrown",
  [105] = "Millbrook", [106] = "Stonegate", [107] = "Redwater",
}

-- Cities under fog show their icon and name over the clouds.
local fogged = { 4, 7 }

function map.start()
  Fog.Initialize(function(id) return names[id] or ("City " .. id) end)
  Fog.SetFogEnable(true)
  for _, id in ipairs(fogged) do Fog.SetCastleFog(id, true, false) end
  CS.Scene.ZorvCityNode.s_onTouch = function(id) print("worldmap: city " .. id .. " touched") end

  -- The ground streams once the scripts run (the bundles are ready by then), around the start position
  -- given in hundredths of a world unit.
  CS.Zorv.Script.Utility.SetStartPosition(6000, 5600)
  local root = SceneObject.Find("WorldMap")
  root.Transform:Find("Chunks").SceneObject:SetActive(true)
  root.Transform:Find("Fog").SceneObject:SetActive(true)
  for i = 0, 3 do
    local patrol = SceneObject.Find("WorldMap/Patrols/Patrol_" .. i)
    if patrol then patrol:GetComponent("PatrolEntity"):StartPatrol() end
  end

  -- Castle banners with an outline; the ring beside Millbrook fills with the ground's loading progress.
  for _, name in ipairs({ "Castle_1", "Castle_5", "Castle_6" }) do
    local banner = SceneObject.Find("WorldMap/Castles/" .. name .. "/Banner"):GetComponent("OutlineTextMeshWrapper")
    banner.text = banner.text
    banner.outlineColor = CS.Zorv.Engine.Color(40, 24, 8, 255)
  end

  local progress = SceneObject.Find("Progress"):GetComponent("ScreenText")
  local ticker = CS.Zorv.Script.BaseObject()
  local reported = -1
  ticker:AddTimer(0.25, function()
    local p = CS.Zorv.Script.Utility.GetSceneLoadingProgress()
    progress.Text = string.format("ground loading %d%%", math.floor(math.max(0, math.min(p, 101) - 1) + 0.5))
    local ring = SceneObject.Find("LoadRing")
    if ring then ring:GetComponent("FilledSprite").fillAmount = math.max(0, math.min(p, 101) - 1) / 100 end
    if p >= 101 and reported < 101 then
      print("worldmap: ground loaded")
    end
    reported = p
    return 0.25
  end)
  print("worldmap: started")
end

return map
