-- The lobby's share button: a screenshot of the hall offered through the device's share sheet
-- (on the desktop: copied to the share folder, put on the clipboard, the folder opened).

local Strings = require "Hall.Strings"

local Share = {}
local SHARE_BUTTON_PANEL = 1600
local EXCUTE = 19      -- the boot's device requests: { 1, picture, text, chooser title } shares a picture
local SHARE_FAIL = 21

local TEXT = {
    ch = "来星海游戏大厅，和我一起玩骰子二十一点！",
    en = "Come to the Starsea Game Hall and play Dice 21 with me!",
}
local TITLE = { ch = "分享到", en = "Share with" }
local FAILED = { ch = "分享失败，请稍后再试", en = "Sharing failed, please try again" }

local lobby = nil
local busy = false

local function onShareFail()
    if lobby then
        lobby:ShowToast(Strings.Pick(FAILED))
    end
end

-- Shows the share button over `owner` (the lobby behaviour); share failures become the lobby's toast.
function Share.Attach(owner)
    if lobby == nil then
        Shell.On(SHARE_FAIL, onShareFail)
    end
    lobby = owner
    Shell.OpenPanel(SHARE_BUTTON_PANEL)
end

-- Where the screenshot goes: one file, replaced by each share.
function Share.PicturePath()
    return LuaFramework.Util.GetDataRootPath() .. "share/hall.png"
end

-- How many frames the share waits for its screenshot before handing it over anyway (the device then reports
-- the missing picture as a failed share).
local SCREENSHOT_FRAMES = 10

-- Takes a screenshot at the end of this frame and hands it to the device once it is written.
function Share.Shoot()
    if busy then
        return
    end
    busy = true
    local path = Share.PicturePath()
    local Util = LuaFramework.Util
    Util.MakeSureDir(string.match(path, "^(.*)/"))
    -- An old picture must never go out in place of a screenshot that failed.
    if Util.IsFileExist(path) then
        Util.DeleteFile(path)
    end
    Engine.ScreenCapture.CaptureScreenshot(path)
    coroutine.start(function()
        -- A click runs before the scripts' frame step, so one step can still be this frame, before the picture
        -- is written at its end: wait for the file itself.
        for _ = 1, SCREENSHOT_FRAMES do
            coroutine.step(1)
            if Util.IsFileExist(path) then
                break
            end
        end
        busy = false
        EventManager.Inst:Send(EXCUTE, { 1, path, Strings.Pick(TEXT), Strings.Pick(TITLE) })
    end)
end

local Layer = {}

function Layer:Awake()
    Shell.OnClick(Shell.Need(self.gameObject, "BtnShare"), Share.Shoot)
end

Behaviours.Register("ShareButton", Layer)
return Share
