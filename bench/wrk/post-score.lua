-- Posts fixed encrypted scores again and again, the bodies in turn (one per line of the file named
-- by KIDMOTION_BODY, one per kid); an answer counts as acknowledged when it is HTTP 200 and its encrypted text
-- starts like an encrypted success (CBC under a fixed IV: the first block only depends on the
-- first 16 plain bytes, '{"success":1,"re'), given by KIDMOTION_ACK.
local bodies = {}
for line in io.lines(os.getenv("KIDMOTION_BODY")) do
  if #line > 0 then table.insert(bodies, line) end
end
wrk.method = "POST"
wrk.body = bodies[1]
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

local n = 0
function request()
  n = n + 1
  return wrk.format(nil, nil, nil, bodies[(n % #bodies) + 1])
end
local prefix = os.getenv("KIDMOTION_ACK")

local threads = {}
function setup(thread)
  table.insert(threads, thread)
end

acked = 0
refused = 0
function response(status, headers, body)
  if status == 200 and body:sub(1, #prefix) == prefix then
    acked = acked + 1
  else
    refused = refused + 1
  end
end

function done(summary, latency, requests)
  local a, r = 0, 0
  for _, t in ipairs(threads) do
    a = a + t:get("acked")
    r = r + t:get("refused")
  end
  io.write(string.format("acknowledged %d\nrefused %d\n", a, r))
end
