-- Speling: the spelling game's side in Lua; the slots report every letter that lands in them
Speling = Speling or { games = {} }

local Game = {}
Game.__index = Game

-- how far (in the letters' own units) a finger must move a letter before it counts as dragged
local DRAG = 0.3

function Game.New(cls)
  return setmetatable({ filled = {}, placed = {}, count = 0, flights = {}, drag = nil, dropped = nil, done = false }, cls)
end

function Game:Awake(obj)
  self.obj = obj
  self.slots = obj:Find("pinxie/kuang")
  self.letters = obj:Find("pinxie/zimu")
  self.homes = {}
  self.index = {}
  if self.letters ~= nil then
    for i = 0, self.letters:GetChildCount() - 1 do
      local l = self.letters:GetChild(i)
      self.homes[l.name] = l.transform.localPosition
      self.index[l.name] = i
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

local function hit(letter, on)
  local c = letter:GetComponent("Collider2D")
  if c ~= nil then c.enabled = on end
end

local function localDistance(a, b)
  local dx, dy = a.x - b.x, a.y - b.y
  return math.sqrt(dx * dx + dy * dy)
end

-- moves a letter without touching anything on the way; its hit area comes back on arrival
function Game:fly(letter, tween, judge)
  hit(letter, false)
  self.flights[letter.name] = { letter = letter, tween = tween, judge = judge }
end

function Game:home(name, delay)
  local letter = self.letters:Find(name)
  local home = self.homes[name]
  if letter == nil or home == nil then return end
  Tweens.Kill(letter, false)
  local t = Tweens.LocalMove(letter, home, 0.4)
  if delay > 0 then t:SetDelay(delay) end
  self:fly(letter, t, false)
end

function Game:firstEmpty()
  for i = 0, self.slots:GetChildCount() - 1 do
    if not self.filled[i] then return i end
  end
  return nil
end

function Game:Update(obj)
  if self.letters == nil then return end
  for name, f in pairs(self.flights) do
    if f.letter.isDestroyed then
      self.flights[name] = nil
    elseif not f.tween.isActive or f.tween.isComplete then
      self.flights[name] = nil
      if not self.placed[name] then
        hit(f.letter, true)
        if f.judge then self.dropped = { name = name, at = Time.frameCount } end
      end
    end
  end
  -- put down where no slot is: back home
  if self.dropped ~= nil and Time.frameCount - self.dropped.at >= 3 then
    local name = self.dropped.name
    self.dropped = nil
    if not self.placed[name] then self:home(name, 0) end
  end
  if self.drag == nil then
    for i = 0, self.letters:GetChildCount() - 1 do
      local l = self.letters:GetChild(i)
      local sel = l:GetComponent("TouchSelectable")
      if not self.placed[l.name] and self.flights[l.name] == nil and sel ~= nil and sel.isSelected and sel.selectingFinger ~= nil then
        local p = Touch.PlanePoint(sel.selectingFinger, self.letters)
        if p ~= nil then
          self.drag = { letter = l, finger = sel.selectingFinger, offset = l.transform.position - p, moved = false }
        end
        break
      end
    end
  end
  local d = self.drag
  if d ~= nil and d.finger.isDown then
    local p = Touch.PlanePoint(d.finger, self.letters)
    if p ~= nil then
      local at = p + d.offset
      if not d.moved then
        d.letter.transform.position = at
        d.moved = localDistance(d.letter.transform.localPosition, self.homes[d.letter.name]) > DRAG
        if d.moved then hit(d.letter, false) else d.letter.transform.localPosition = self.homes[d.letter.name] end
      else
        d.letter.transform.position = at
      end
    end
  end
end

-- a letter's finger was lifted: the end of a drag, or a tap
function Game:tap(letterName)
  if self.placed[letterName] or self.slots == nil or self.done then return end
  local d = self.drag
  self.drag = nil
  local letter = self.letters:Find(letterName)
  if letter == nil then return end
  if d ~= nil and d.letter.name == letterName and d.moved then
    -- put down: the slot under it, if any, judges it in this frame's check
    hit(letter, true)
    self.dropped = { name = letterName, at = Time.frameCount }
    return
  end
  if self.flights[letterName] ~= nil then return end
  local i = self:firstEmpty()
  if i == nil then return end
  local slot = self.slots:GetChild(i)
  self:fly(letter, Tweens.Move(letter, slot.transform.position, 0.45), true)
end

function Game:celebrate()
  if self.done then return end
  self.done = true
  local banner = self.obj:Find("chenggong")
  if banner ~= nil then banner:SetActive(true) end
  for i = 0, self.obj:GetChildCount() - 1 do
    local c = self.obj:GetChild(i)
    if c.name == "xiaoxiong" or c.name == "xiaoya" or c.name == "xiaotu" then SkeletonObj.Play(c, "jump", 2) end
  end
end

function Speling.GetMoveName(letterName)
  Speling.last = letterName
end

function Speling.SpellNumEvent(objName)
  local g = Speling.games[objName]
  local name = Speling.last
  if g == nil or name == nil or g.placed[name] then return end
  local letter = g.letters:Find(name)
  local i = g.index[name]
  if letter == nil or i == nil then return end
  if g.dropped ~= nil and g.dropped.name == name then g.dropped = nil end
  g.placed[name] = true
  g.filled[i] = true
  g.count = g.count + 1
  -- locked in its slot: it is not judged again
  Tweens.Kill(letter, false)
  hit(letter, false)
  g.flights[name] = nil
  Tweens.Move(letter, g.slots:GetChild(i).transform.position, 0.15)
  replay(g.obj, "duile")
  if g.count >= g.slots:GetChildCount() then g:celebrate() end
end

function Speling.Spellingcomplete(objName)
  local g = Speling.games[objName]
  if g ~= nil and g.count >= g.slots:GetChildCount() then g:celebrate() end
end

function Speling.Spellfail(objName)
  local g = Speling.games[objName]
  local name = Speling.last
  if g == nil or name == nil or g.placed[name] then return end
  if g.dropped ~= nil and g.dropped.name == name then g.dropped = nil end
  replay(g.obj, "cuole")
  g:home(name, 0.35)
end

-- taps and drops arrive through FingerLuaUtil with the letters' holder as parent
FingerHandlers = FingerHandlers or {}
FingerHandlers["zimu"] = function(objName, name)
  local g = Speling.current and Speling.games[Speling.current]
  if g ~= nil then g:tap(name) end
end

PageClasses = PageClasses or {}
Speling.Game = Game
return Speling