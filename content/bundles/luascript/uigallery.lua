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
  status("ready")
end

return gallery
