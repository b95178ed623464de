-- wrk script: POSTs the app's withdrawal form, each with a reference of its own.
-- The argument after "--" is a two-digit prefix, so that the warm-up and the measured run of one
-- round never repeat a reference.
local prefix = "00"
local threads = 0

function setup(thread)
  thread:set("tid", threads)
  threads = threads + 1
end

function init(args)
  prefix = args[1] or "00"
  counter = 0
end

local head = "apps=miner.fan%40gmail.com&uid=Brindlewick+%3A+Quillmoor&coins=25+QMX" ..
  "&address=0x9fE4b2c01aA7d3e5F6b8C9d0E1f2A3b4C5d6E7f8&miner=SN%3A+"
local tail = "%3Cbr%3EN1%3A+2%3Cbr%3EN2%3A+0%3Cbr%3EN5%3A+1%3Cbr%3EN9%3A+0%3Cbr%3E"
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function request()
  counter = counter + 1
  local reference = string.format("RFR%s%02d%014d", prefix, tid, counter)
  return wrk.format("POST", "/mailulx/mail.php", headers, head .. reference .. tail)
end
