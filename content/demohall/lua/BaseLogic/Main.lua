-- The hall's entry script. The shell runs this file once the hall's packs are open, then calls Main.
-- Every module is loaded here, before any game starts: a game's script pack replaces the hall's
-- in the shell's script reader, so later loads would not find the hall's files.

require "BaseLogic.Class"
require "Common.Shell"

local Strings = require "Hall.Strings"
local Updates = require "Hall.Updates"
local Prefs = require "Hall.Prefs"
local Trace = require "Hall.Trace"
require "Hall.Games"
require "Hall.Settings"
require "Hall.Lobby"
require "Hall.H5Game"
local Mascot = require "Hall.Mascot"
local LobbyChat = require "Hall.LobbyChat"
require "Hall.LobbySound"
local AppUpdate = require "Hall.AppUpdate"

local LOBBY_PANEL = 1000

function Main()
    Shell.Log("hall: Main, language " .. Strings.Lang())
    Prefs.ApplyLog()
    Trace.Start()
    AppUpdate.Attach()
    Shell.On(Shell.Event.UpdateRes, Updates.OnEvent)
    Shell.OpenPanel(LOBBY_PANEL, LobbyChat.Open)
    Mascot.Open()
end
