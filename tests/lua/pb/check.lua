-- Assertion helpers shared by the pb test scripts.
local check = {}

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  if math.type(v) == "float" then return string.format("%.17g (float)", v) end
  return tostring(v)
end
check.show = show

-- Deep comparison of plain values and tables; integers and floats must agree in kind.
function check.same(a, b, path)
  path = path or "value"
  if type(a) ~= type(b) then
    return false, path .. ": " .. show(a) .. " vs " .. show(b)
  end
  if type(a) == "number" then
    if math.type(a) ~= math.type(b) or (a ~= b and not (a ~= a and b ~= b)) then
      return false, path .. ": " .. show(a) .. " vs " .. show(b)
    end
    return true
  end
  if type(a) ~= "table" then
    if a ~= b then return false, path .. ": " .. show(a) .. " vs " .. show(b) end
    return true
  end
  for k, v in pairs(a) do
    local ok, why = check.same(v, b[k], path .. "." .. tostring(k))
    if not ok then return false, why end
  end
  for k, v in pairs(b) do
    if a[k] == nil then return false, path .. "." .. tostring(k) .. ": missing, expected " .. show(v) end
  end
  return true
end

function check.eq(actual, expected, what)
  local ok, why = check.same(actual, expected)
  if not ok then error((what and (what .. ": ") or "") .. why, 2) end
end

-- Packs the results of a call so they can be compared as one table.
function check.pack(...) return { n = select("#", ...), ... } end

-- Expects f(...) to raise an error whose message contains `text` (plain find).
function check.fails(text, f, ...)
  local ok, err = pcall(f, ...)
  if ok then error("expected an error containing '" .. text .. "'", 2) end
  if not tostring(err):find(text, 1, true) then
    error("error '" .. tostring(err) .. "' does not contain '" .. text .. "'", 2)
  end
  return err
end

return check
