-- The UI gallery: wires the widgets to what the scripts decide (drops, snaps) and reports what happens.
local gallery = {}

local SceneObject = CS.Zorv.Engine.SceneObject

local function status(text)
  local s = SceneObject.Find("Canvas/Status")
  if s then s:GetComponent("UIText").text = text end
  print("uigallery: " .. text)
end

function gallery.start()
  local zone = SceneObject.Find("Canvas/Zone"):GetComponent("DropZone")
  zone.onAccept = function(data) status("the zone took " .. tostring(data)); return true end
  for _, name in ipairs({ "SlotA/Sword", "SlotB/Shield" }) do
    local item = SceneObject.Find("Canvas/" .. name):GetComponent("Draggable")
    local itemName = name:match("/(.+)")
    item.getUserData = function() return itemName end
    item.onAccept = function(data) status(tostring(data) .. " swapped with " .. itemName); return true end
  end
  local strip = SceneObject.Find("Canvas/Strip"):GetComponent("CScrollRect")
  strip.onEndDrag = function(d, x, snap)
    strip:SetContentAnchoredPosition(snap ~= 0 and snap or x)
    status(string.format("the strip snapped to %d", math.floor(snap)))
  end
  gallery.startDisplayWidgets()
  status("ready")
end

-- The display widgets: a click on the medal switches its sprite, pops it in or out and greys the
-- bronze one; only the badge's lower-left corner takes clicks; the last log line shows below.
function gallery.startDisplayWidgets()
  local relay = SceneObject.Find("Canvas/LogRelay")
  local logLine = relay:GetComponent("UIText")
  relay:GetComponent("LogMessageReceiver").onRecive = function(text, stack, kind)
    logLine.text = "log: " .. text
  end
  local face = SceneObject.Find("Canvas/Medal/Face")
  local switcher = face:GetComponent("SpriteSwitcher")
  local pop = face:GetComponent("ImageSelectAnimation")
  local gray = face:GetComponent("ImageGray")
  local key = face:GetComponent("LocalizationText").TextKey
  local label = SceneObject.Find("Canvas/Medal/Face/Label"):GetComponent("UIText")
  local names = { "bronze", "silver", "gold" }
  local selected = false
  label.text = names[switcher.UseIndex + 1]
  face:GetComponent("ClickButton").onClick:AddListener(function()
    switcher:Switch((switcher.UseIndex + 1) % switcher.SpriteList.Length)
    selected = not selected
    if selected then pop:Select() else pop:UnSelect() end
    gray:SetEnable(switcher.UseIndex == 0)
    label.text = names[switcher.UseIndex + 1]
    status(string.format("the medal shows %s (text key %d)", names[switcher.UseIndex + 1], key))
  end)
  SceneObject.Find("Canvas/Badge"):GetComponent("ClickButton").onClick:AddListener(function()
    status("the badge's corner took the click")
  end)
end

return gallery
