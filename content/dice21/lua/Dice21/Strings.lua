-- The game's texts in Chinese and English; the language is the hall's choice ("Plat_Lang").

local Strings = {}

local texts = {
    ch = {
        title = "骰子二十一点",
        goal = "轮流掷骰，总点数越接近 21 越好，超过 21 就爆了",
        connecting = "正在连接游戏服务器 {host}:{port}...",
        logging_in = "已连接，正在登录...",
        joining = "{name}，正在加入 {table} 号桌...",
        seated = "{table} 号桌 · {count} 位玩家 · 你是 {name}",
        seated_one = "{table} 号桌 · {count} 位玩家 · 你是 {name}",
        closed = "与服务器的连接已断开",
        unreachable = "无法连接游戏服务器 {host}:{port}",
        retry_hint = "点击“重新连接”再试一次",
        reconnect = "重新连接",
        failed = "{what} 失败：{message}",
        your_turn = "轮到你了：掷骰或停牌",
        their_turn = "等待 {name} 掷骰...",
        waiting = "等待其他玩家加入，也可以先自己玩",
        roll = "掷骰子",
        hold = "停牌",
        new_round = "新一局",
        held = "停牌",
        bust = "爆了",
        empty = "空位",
        win = "{names} 获胜！",
        win_you = "你赢了！",
        no_winner = "全员爆牌，无人获胜",
        result = "{points} 点",
        round_hint = "点击“新一局”再来一次",
        chat = "同桌聊天",
        joined = "{name} 加入了牌桌",
        left = "{name} 离开了牌桌",
        rolled = "{name} 掷出了 {face}",
        chat_line = "{name}：{text}",
        q1 = "你好！", q2 = "好运！", q3 = "手气不错", q4 = "再来一局",
    },
    en = {
        title = "Dice 21",
        goal = "Take turns rolling; get as close to 21 as you dare, over 21 is bust",
        connecting = "Connecting to the game server {host}:{port}...",
        logging_in = "Connected, logging in...",
        joining = "{name}, joining table {table}...",
        seated = "Table {table} · {count} players · you are {name}",
        seated_one = "Table {table} · {count} player · you are {name}",
        closed = "The connection to the server was lost",
        unreachable = "The game server {host}:{port} does not answer",
        retry_hint = "Press \"Reconnect\" to try again",
        reconnect = "Reconnect",
        failed = "{what} failed: {message}",
        your_turn = "Your turn: roll or hold",
        their_turn = "Waiting for {name} to roll...",
        waiting = "Waiting for more players; you can play alone meanwhile",
        roll = "Roll",
        hold = "Hold",
        new_round = "New round",
        held = "Held",
        bust = "Bust",
        empty = "Empty",
        win = "{names} wins!",
        win_you = "You win!",
        no_winner = "Everyone went bust",
        result = "{points} points",
        round_hint = "Press \"New round\" to play again",
        chat = "Table chat",
        joined = "{name} joined the table",
        left = "{name} left the table",
        rolled = "{name} rolled {face}",
        chat_line = "{name}: {text}",
        q1 = "Hello!", q2 = "Good luck!", q3 = "Nice roll", q4 = "One more?",
    },
}

function Strings.Lang()
    local lang = Shell.GetPref("Plat_Lang", "ch")
    return texts[lang] and lang or "ch"
end

function Strings.Get(key, values)
    local text = texts[Strings.Lang()][key] or texts.ch[key] or key
    return values and Shell.Format(text, values) or text
end

Strings.Table = texts

return Strings
