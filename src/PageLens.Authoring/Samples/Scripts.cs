namespace PageLens.Authoring.Samples;

/// <summary>
/// The Lua scripts of the sample bundles. Every bundle's main script is named after the bundle
/// (the framework runs a module once per name), and the shared globals are defined so a second
/// bundle extends rather than replaces what the first one set up.
/// </summary>
public static class Scripts
{
    /// <summary>Shared by every bundle: the class registry the content announces itself to, taps, and the device-tracker placement.</summary>
    public static string BundleMain(string bundle, string bookWord, float modelScale, float lift) => $$"""
-- {{bundle}}: page classes and shared hooks of the book "{{bookWord}}"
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
DeviceTrackerObjtransform.placements["{{bookWord}}"] = { scale = {{modelScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, lift = {{lift.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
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
""";

    /// <summary>The scripted meadow page: tapped flowers grow, the bear jumps, butterflies fly to the flowers.</summary>
    public static string Meadow(string target) => $$$"""
-- {{{target}}}: the butterfly meadow, driven by LuaComponent, FingerLuaUtil, SkeletonObj, masmanage and ObjMove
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

PageClasses["{{{target}}}"] = Meadow

FingerHandlers["{{{target}}}"] = function(objName, name)
  local self = Meadow.instances[objName]
  if self == nil then return end
  local m = masmanage.GetInstance()
  if m == nil then return end
  self.taps = self.taps + 1
  m:scale(name, 1.35, 1.35, 1, 0.35)
  if self.bear ~= nil then SkeletonObj.Play(self.bear, "jump", 1) end
  if self.taps % 3 == 0 then m:DOShakePosition("yun", 0.8, 0.15, 0.08, 0, 8) end
end
""";

    /// <summary>
    /// The spelling module. Letters are tapped rather than dragged: a tapped letter flies to the
    /// next empty slot, and the slot's check tells this module whether it belongs there.
    /// </summary>
    public const string Speling = """
-- Speling: the spelling game's side in Lua; the slots report every letter that lands in them
Speling = Speling or { games = {} }

local Game = {}
Game.__index = Game

function Game.New(cls)
  return setmetatable({ next = 0, placed = {}, moving = nil }, cls)
end

function Game:Awake(obj)
  self.obj = obj
  self.slots = obj:Find("pinxie/kuang")
  self.letters = obj:Find("pinxie/zimu")
  self.homes = {}
  if self.letters ~= nil then
    for i = 0, self.letters:GetChildCount() - 1 do
      local l = self.letters:GetChild(i)
      self.homes[l.name] = l.transform.localPosition
    end
  end
  Speling.games[obj.name] = self
  Speling.current = obj.name
end

function Game:OnDestroy(obj)
  Speling.games[obj.name] = nil
  if Speling.current == obj.name then Speling.current = nil end
end

local function replay(root, name)
  local o = root:Find(name)
  if o ~= nil then
    o:SetActive(false)
    o:SetActive(true)
  end
end

function Game:tap(letterName)
  if self.placed[letterName] or self.moving ~= nil or self.slots == nil then return end
  if self.next >= self.slots:GetChildCount() then return end
  local letter = self.letters:Find(letterName)
  local slot = self.slots:GetChild(self.next)
  if letter == nil or slot == nil then return end
  self.moving = letterName
  Tweens.Move(letter, slot.transform.position, 0.45)
end

function Speling.GetMoveName(letterName)
  Speling.last = letterName
end

function Speling.SpellNumEvent(objName)
  local g = Speling.games[objName]
  if g == nil then return end
  if g.moving ~= nil then g.placed[g.moving] = true end
  g.moving = nil
  g.next = g.next + 1
  replay(g.obj, "duile")
end

function Speling.Spellingcomplete(objName)
  local g = Speling.games[objName]
  if g == nil then return end
  local banner = g.obj:Find("chenggong")
  if banner ~= nil then banner:SetActive(true) end
  for i = 0, g.obj:GetChildCount() - 1 do
    local c = g.obj:GetChild(i)
    if c.name == "xiaoxiong" or c.name == "xiaoya" or c.name == "xiaotu" then SkeletonObj.Play(c, "jump", 2) end
  end
end

function Speling.Spellfail(objName)
  local g = Speling.games[objName]
  if g == nil then return end
  local name = g.moving or Speling.last
  g.moving = nil
  replay(g.obj, "cuole")
  local letter = name and g.letters:Find(name)
  local home = name and g.homes[name]
  if letter ~= nil and home ~= nil then
    Tweens.LocalMove(letter, home, 0.4):SetDelay(0.35)
  end
end

-- taps on the letters arrive through FingerLuaUtil with the letters' holder as parent
FingerHandlers = FingerHandlers or {}
FingerHandlers["zimu"] = function(objName, name)
  local g = Speling.current and Speling.games[Speling.current]
  if g ~= nil then g:tap(name) end
end

PageClasses = PageClasses or {}
Speling.Game = Game
return Speling
""";

    /// <summary>Registers a spelling page's class (the game state lives in the shared Speling module).</summary>
    public static string SpellingPage(string target) => $$"""
-- {{target}}: a spelling page; its game state is the shared Speling module's
PageClasses = PageClasses or {}
PageClasses["{{target}}"] = function() return Speling and Speling.Game end
""";
}
