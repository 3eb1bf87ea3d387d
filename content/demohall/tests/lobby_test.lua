-- The lobby of a fresh installation: three tiles from the game table, and the dice game brought up to
-- date from the update server as the lobby shows. Run with: gamehall-dev test content

local TILES = {
    { path = "Lobby/Tiles/Tile1", name = "骰子二十一点" },
    { path = "Lobby/Tiles/Tile2", name = "翻牌对对碰" },
    { path = "Lobby/Tiles/Tile3", name = "更多游戏" },
}

describe("lobby", function()
    it("shows a tile per game of the game table", function()
        start_app()
        wait_node("Lobby/Tiles")
        for _, tile in ipairs(TILES) do
            expect(is_active(tile.path)).to_be(true)
            expect(text(tile.path .. "/Name")).to_be(tile.name)
        end
        expect(text("Lobby/TitleBar/Title")).to_be("星海游戏大厅")
    end)

    it("brings the dice game up to date and offers to play it", function()
        -- Event 26 stages of the game update: 4 checking, 5 downloaded, 6 up to date.
        wait_log("hall: update dice21 6", 30)
        expect(#log_lines("hall: update dice21 5")).to_be_at_least(1)
        wait_until(function() return is_active("Lobby/Tiles/Tile1/Badge/Ok") end)
        expect(text("Lobby/Tiles/Tile1/Badge/Text")).to_be("已是最新")
        expect(text("Lobby/Tiles/Tile1/Play/Text")).to_be("开始游戏")
        local files = LuaFramework.Util.GetDataPathByGameName("dice21") .. "files.txt"
        expect(LuaFramework.Util.IsFileExist(files)).to_be(true)
    end)
end)
