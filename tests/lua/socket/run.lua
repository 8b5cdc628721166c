-- Runs every case of the socket test scripts in this folder in one state (as `kelo lua run.lua`
-- does); prints each failure and exits with status 1 when there is one.
local socket = require("socket")

local probe = socket.tcp6()
HAVE_IPV6 = probe ~= nil and probe:bind("::1", 0) == 1
if probe then probe:close() end

local dir = arg and arg[0] and arg[0]:match("^(.*[/\\])") or ""
local passed, failed = 0, 0
for _, file in ipairs({ "core.lua", "options.lua", "tcp.lua", "udp.lua", "compat.lua" }) do
  local cases = dofile(dir .. file)
  local names = {}
  for name in pairs(cases) do names[#names + 1] = name end
  table.sort(names)
  for _, name in ipairs(names) do
    if HAVE_IPV6 or not name:find("IPv6", 1, true) then
      local ok, err = xpcall(cases[name], debug.traceback)
      if ok then
        passed = passed + 1
      else
        failed = failed + 1
        io.stderr:write(file, ": ", name, ": ", tostring(err), "\n")
      end
      collectgarbage()
    end
  end
end
print(string.format("%d passed, %d failed", passed, failed))
os.exit(failed == 0 and 0 or 1)
