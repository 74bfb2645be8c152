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