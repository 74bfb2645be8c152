-- xiaotu1: page classes and shared hooks of the book "xiaotu"
PageClasses = PageClasses or {}
FingerHandlers = FingerHandlers or {}

GameObjLuaComponentAdd = GameObjLuaComponentAdd or {}
function GameObjLuaComponentAdd.LuaComponentAdd(obj, name)
  local cls = PageClasses[name]
  -- a page may name its class lazily, when the class lives in a module loaded after it
  if type(cls) == "function" then cls = cls() end
  if cls == nil then return nil end
  return LuaComponent.Add(obj, cls)
end

-- taps reported by FingerLuaUtil: objName is the tapped object's parent name, name the object's own
FingerLuaUtil = FingerLuaUtil or {}
function FingerLuaUtil.buttonEvt(objName, name)
  local handler = FingerHandlers[objName]
  if handler == nil and #objName > 7 then handler = FingerHandlers[string.sub(objName, 1, #objName - 7)] end
  if handler ~= nil then handler(objName, name) end
end

-- where the device-tracker view shows a book's model: a little raised and enlarged, facing the reader
DeviceTrackerObjtransform = DeviceTrackerObjtransform or { placements = {} }
DeviceTrackerObjtransform.placements["xiaotu"] = { scale = 1.4, lift = 0.01 }
function DeviceTrackerObjtransform.position(bookWord)
  local holder = GameObject.Find("DeviceTrackerobj")
  if holder == nil then return end
  local model = holder:GetChild(holder:GetChildCount() - 1)
  if model == nil then return end
  local p = DeviceTrackerObjtransform.placements[bookWord] or { scale = 1, lift = 0 }
  local t = model.transform
  local s = t.localScale
  t.localScale = { x = s.x * p.scale, y = s.y * p.scale, z = s.z * p.scale }
  t.localPosition = { x = 0, y = p.lift, z = 0 }
end