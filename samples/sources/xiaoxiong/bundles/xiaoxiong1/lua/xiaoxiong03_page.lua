-- xiaoxiong03: the butterfly meadow, driven by LuaComponent, FingerLuaUtil, SkeletonObj, masmanage and ObjMove
-- scripts of a bundle run in name order, so each one makes sure the shared tables exist
PageClasses = PageClasses or {}
FingerHandlers = FingerHandlers or {}
local Meadow = { instances = {} }
Meadow.__index = Meadow

function Meadow.New(cls)
  return setmetatable({ taps = 0 }, cls)
end

function Meadow:Awake(obj)
  self.obj = obj
  self.bear = obj:Find("xiaoxiong")
  Meadow.instances[obj.name] = self
end

function Meadow:OnEnable(obj)
  self.taps = 0
end

function Meadow:Start(obj)
  if self.bear ~= nil then SkeletonObj.Play(self.bear, "wave", 1) end
  -- butterflies drift between the flowers for as long as the page is shown
  ObjMove.Gameobjtransformdo('{"Movetransformposnames":{"a":"hudie1,-2.6,2.2,0,3.2,0","b":"hudie2,0.8,2.8,0,3.6,0.4","c":"hudie3,3.4,1.6,0,3.0,0.8"},"Movetransformscalenames":{"a":"yun,1.1,1.1,1,2"}}')
end

function Meadow:Update(obj)
end

function Meadow:OnDisable(obj)
end

function Meadow:OnDestroy(obj)
  Meadow.instances[obj.name] = nil
  self.bear = nil
end

PageClasses["xiaoxiong03"] = Meadow

FingerHandlers["xiaoxiong03"] = function(objName, name)
  local self = Meadow.instances[objName]
  if self == nil then return end
  local m = masmanage.GetInstance()
  if m == nil then return end
  self.taps = self.taps + 1
  m:scale(name, 1.35, 1.35, 1, 0.35)
  if self.bear ~= nil then SkeletonObj.Play(self.bear, "jump", 1) end
  if self.taps % 3 == 0 then m:DOShakePosition("yun", 0.8, 0.15, 0.08, 0, 8) end
end