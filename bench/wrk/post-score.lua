-- Posts one fixed encrypted score again and again. The body comes from the file named by
-- KIDMOTION_BODY; an answer counts as acknowledged when it is HTTP 200 and its encrypted text
-- starts like an encrypted success (CBC under a fixed IV: the first block only depends on the
-- first 16 plain bytes, '{"success":1,"re'), given by KIDMOTION_ACK.
local f = assert(io.open(os.getenv("KIDMOTION_BODY"), "rb"))
wrk.method = "POST"
wrk.body = f:read("*a")
f:close()
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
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
