-- The dice game's entry script: the shell runs it when the hall starts the game, then calls Main.

require "BaseLogic.Class"
require "Common.Shell"
require "Dice21.Protocol"
require "Dice21.Wire"
require "Dice21.Rules"
require "Dice21.Net"
require "Dice21.Strings"
require "Dice21.TableView"
require "Dice21.Sounds"

local TABLE_PANEL = 2000

function Main()
    Shell.Log("dice21: Main")
    Shell.OpenPanel(TABLE_PANEL)
end
