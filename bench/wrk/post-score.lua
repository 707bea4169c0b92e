-- Posts fixed encrypted scores again and again, the bodies in turn (one per line of the file named
-- by KIDMOTION_BODY, one per kid); an answer counts as acknowledged when it is HTTP 200 and its encrypted text
-- starts like an encrypted success (CBC under a fixed IV: the first block only depends on the
-- first 16 plain bytes, '{"success":1,"re'), given by KIDMOTION_ACK.
-- Each thread keeps only its share of the lines (every Nth from its own), so that many bodies (one
-- post id each) fit in memory.
local bodies = {}
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

function init(args)
  local share, of = (part or 1), (parts or 1)
  local i = 0
  for line in io.lines(os.getenv("KIDMOTION_BODY")) do
    if #line > 0 then
      if i % of == share - 1 then table.insert(bodies, line) end
      i = i + 1
    end
  end
  -- fewer lines than threads: every thread takes them all
  if #bodies == 0 then
    for line in io.lines(os.getenv("KIDMOTION_BODY")) do
      if #line > 0 then table.insert(bodies, line) end
    end
  end
end

local n = 0
function request()
  n = n + 1
  return wrk.format(nil, nil, nil, bodies[(n % #bodies) + 1])
end
local prefix = os.getenv("KIDMOTION_ACK")

local threads = {}
function setup(thread)
  table.insert(threads, thread)
  thread:set("part", #threads)
  thread:set("parts", tonumber(os.getenv("KIDMOTION_THREADS") or "1"))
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
