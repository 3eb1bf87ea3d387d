-- The games the hall lists, in tile order. `name` is the game's facade (its folder on the update
-- server and in the data root); `icon` is the tile picture's asset id; only playable games update.

return {
    {
        name = "dice21",
        icon = 1100,
        playable = true,
        title = { ch = "骰子二十一点", en = "Dice 21" },
        desc = { ch = "掷骰凑近 21 点，超过就爆！2 到 4 人同桌", en = "Roll close to 21 without going bust. 2 to 4 players" },
    },
    {
        name = "cardpairs",
        icon = 1101,
        playable = false,
        title = { ch = "翻牌对对碰", en = "Card Pairs" },
        desc = { ch = "记住牌面，翻出成对的牌", en = "Remember the faces and turn up the pairs" },
    },
    {
        name = "more",
        icon = 1102,
        playable = false,
        title = { ch = "更多游戏", en = "More games" },
        desc = { ch = "新游戏正在路上", en = "New games are on the way" },
    },
}
