-- A star that flies along a spline (SplinePath.CPathSpline) from the winner's seat over the table when
-- the player wins a round.

local WinStar = {}
WinStar.__index = WinStar

local TEMPLATE = 2002
local SECONDS_PER_SEGMENT = 0.35
-- From the die up over the felt, a loop, and down onto the banner.
local PATH = { { 510, 394 }, { 620, 240 }, { 800, 300 }, { 760, 430 }, { 600, 380 }, { 640, 250 } }

function WinStar.New(root)
    local self = setmetatable({ root = root, flying = false }, WinStar)
    Shell.LoadAsset(TEMPLATE, function(template)
        if template then
            self.node = Engine.Node.Instantiate(template, root.transform)
            self.node:SetActive(false)
        end
    end)
    return self
end

-- Between rounds the star is armed again; a round the player wins flies it once.
function WinStar:Arm(armed)
    if armed then
        self.done = false
    end
end

function WinStar:Celebrate(won)
    if won and not self.done then
        self.done = true
        self:Fly(PATH)
    end
end

-- Flies through the points {x, y} (design units from the table's top-left corner).
function WinStar:Fly(points)
    if not self.node or #points < 2 then
        return
    end
    local spline = SplinePath.CPathSpline.New()
    local list = {}
    for i, p in ipairs(points) do
        list[i] = Vector3.New(p[1], p[2], 0)
    end
    spline:Restore(list)
    self.spline, self.segments, self.t = spline, #points - 1, 0
    self.node:SetActive(true)
    self.node.transform:SetAsLastSibling()
    self.flying = true
    self:Place()
end

function WinStar:Place()
    local index = math.min(math.floor(self.t), self.segments - 1)
    local pos = self.spline:GetPosAt(index, self.t - index)
    self.node.transform.anchoredPosition = Vector2.New(pos.x, pos.y)
end

function WinStar:Update(dt)
    if not self.flying then
        return
    end
    self.t = self.t + dt / SECONDS_PER_SEGMENT
    if self.t >= self.segments then
        self.flying = false
        self.node:SetActive(false)
        return
    end
    self:Place()
end

return WinStar
