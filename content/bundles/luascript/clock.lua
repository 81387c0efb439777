-- Small time helpers of the scripts.
local clock = {}

function clock.seconds(s)
  return string.format("%.2f s", s)
end

return clock
