-- The table's sounds: dice rattling as a roll is shown. They play through the mixer's effect group, so the
-- hall's effect volume applies to them.

local Sounds = {}
local DICE_CLIP = 2800
local EFFECT_GROUP = 2

-- Gives the table (its root node) a sound source; the clip loads in the background.
function Sounds.Attach(root)
    local node = Engine.Node.New("TableSound")
    node.transform:SetParent(root.transform)
    local source = Engine.AudioSource.Add(node)
    source.group = EFFECT_GROUP
    source.playOnAwake = false
    Sounds.source = source
    Shell.LoadAsset(DICE_CLIP, function(clip)
        Sounds.dice = clip
    end)
end

function Sounds.Dice()
    local source, clip = Sounds.source, Sounds.dice
    if source and clip then
        -- The table may be gone already (a roll shown as the player leaves): then there is nothing to play.
        pcall(function() source:PlayOneShot(clip, 1) end)
    end
end

return Sounds
