-- The die's roll: a frame animation sampled once by an AimManager (template DiceRoll.node, clip roll.anim),
-- played in one slot and advanced from the table's Update. When the clip ends the final face shows.

local DiceRoll = {}
DiceRoll.__index = DiceRoll

local TEMPLATE = 2001

function DiceRoll.New(dieNode, showFace)
    local self = setmetatable({ die = dieNode, showFace = showFace, id = -1 }, DiceRoll)
    Shell.LoadAsset(TEMPLATE, function(template)
        if not template then
            Shell.Warn("dice21: no roll animation; the die shows faces at random instead")
            return
        end
        local node = Engine.Node.Instantiate(template, dieNode.transform)
        self.node = node
        self.aim = Shell.Comp(node, "AimManager")
        self.id = self.aim:RegAnim(Shell.Need(node, "Face").transform, "roll")
        node:SetActive(false)
    end)
    return self
end

-- Starts the roll that lands on `face`; false when the animation is not there (the caller rolls by hand).
function DiceRoll:Roll(face)
    if self.id < 0 then
        return false
    end
    self.face = face
    self.showFace(nil)
    self.node:SetActive(true)
    self.node.transform:SetAsLastSibling()
    self.aim:SetFrame(self.id, 0)
    self.aim:Play(self.id)
    return true
end

function DiceRoll:Update(dt)
    if self.id < 0 or not self.aim:IsPlaying(self.id) then
        return
    end
    self.aim:UpdateAnim(dt)
    if not self.aim:IsPlaying(self.id) then
        self.node:SetActive(false)
        self.showFace(self.face)
    end
end

return DiceRoll
