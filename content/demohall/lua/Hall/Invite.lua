-- The invite card beside the settings panel: the hall's launch link as a QR code, for a friend's phone
-- to open the hall with this player's invite code.

local Strings = require "Hall.Strings"

local Invite = {}
local INVITE_PANEL = 1601
local CODE_PIXELS = 200
local TITLE = { ch = "扫码邀请好友", en = "Scan to invite a friend" }
local current = nil

-- The launch link: the configuration's "InviteLink" or the hall's own, with this player's invite code.
function Invite.Link()
    local base = Shell.Config("InviteLink")
    if base == nil or base == "" then
        base = "gamehall://open?hall=" .. LuaFramework.AppConst.PlatGameName
    end
    local code = string.sub(LuaFramework.Util.md5(LuaFramework.Util.GetIMEI() or ""), 1, 8)
    return base .. (string.find(base, "?", 1, true) and "&" or "?") .. "invite=" .. code
end

-- Opens the card inside `root` (the settings dialog), so that it closes with it.
function Invite.Attach(root)
    Shell.OpenPanel(INVITE_PANEL, function(panel)
        -- The dialog may have closed while the card was loading.
        if not pcall(function() panel.transform:SetParent(root.transform, false) end) then
            Shell.Destroy(panel)
        end
    end)
end

Strings.Listen(function()
    if current then
        current:Refresh()
    end
end)

local Card = {}

function Card:Awake()
    current = self
    self.link = Invite.Link()
    local qr = Shell.Comp(Shell.Need(self.gameObject, "Code"), "ZXingToLua")
    local ok, err = pcall(qr.Encode, qr, self.link, CODE_PIXELS, CODE_PIXELS)
    if not ok then
        Shell.Warn("invite: no QR code for " .. self.link .. ": " .. tostring(err))
    end
    self:Refresh()
end

function Card:Refresh()
    Shell.SetText(self.gameObject, "Title", Strings.Pick(TITLE))
    Shell.SetText(self.gameObject, "Link", self.link)
end

function Card:OnDestroy()
    if current == self then
        current = nil
    end
end

Behaviours.Register("Invite", Card)
return Invite
