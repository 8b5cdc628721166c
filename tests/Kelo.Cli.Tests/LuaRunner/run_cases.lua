-- Runs a Lua test file that returns a table of named cases, one case per run:
--   kelo lua run_cases.lua FILE         prints the case names, sorted, one a line
--   kelo lua run_cases.lua FILE NAME    runs case NAME; an error fails the run (exit status 1)
local file, name = ...
assert(file, "usage: run_cases.lua FILE [NAME]")
local cases = dofile(file)
if type(cases) ~= "table" then
  error(file .. " returned " .. type(cases) .. ", not a table of cases", 0)
end
if name == nil then
  local names = {}
  for key, value in pairs(cases) do
    if type(key) == "string" and type(value) == "function" then names[#names + 1] = key end
  end
  table.sort(names)
  for _, each in ipairs(names) do print(each) end
  return
end
local case = cases[name]
if type(case) ~= "function" then error("no case named '" .. name .. "' in " .. file, 0) end
case()
