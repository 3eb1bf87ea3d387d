-- The lobby's mascot: a skeletal animation in the corner. A click plays one of its animator clips, whose
-- events send skeletal commands ("play;0;wave;false", ...) through SpineAnim, and shows a speech bubble.

local Strings = require "Hall.Strings"

local Mascot = {}
local MASCOT_PANEL = 1700
local LINES = {
    ch = { "你好！", "一起来玩吧！", "祝你好运！" },
    en = { "Hi there!", "Let's play!", "Good luck!" },
}
local CLIPS = { "react", "react", "cheer" }

function Mascot.Open()
    Shell.OpenPanel(MASCOT_PANEL)
end

function Mascot:Awake()
    local root = self.gameObject
    self.animator = Shell.Comp(root, "Animator")
    self.bubble = Shell.Comp(Shell.Need(root, "Bubble/Text"), "Text")
    self.clicks = 0
    Shell.OnClick(root, function() self:React() end)
end

function Mascot:React()
    self.clicks = self.clicks + 1
    local lines = LINES[Strings.Lang()] or LINES.en
    local n = (self.clicks - 1) % #lines + 1
    self.bubble.text = lines[n]
    self.animator:Play(CLIPS[n])
end

Behaviours.Register("Mascot", Mascot)
return Mascot
