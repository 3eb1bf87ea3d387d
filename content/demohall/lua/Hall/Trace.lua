-- A plain record in the log of what the hall hears from the shell: facade stages and game updates.
-- Testers and the automated road read these lines; players never see them.

local Trace = {}

local function describe(args)
    local parts = {}
    for i = 1, #args do
        parts[i] = tostring(args[i])
    end
    return table.concat(parts, " ")
end

function Trace.Start()
    Shell.On(Shell.Event.StartGame, function(args)
        Shell.Log("hall: stage " .. describe(args))
    end)
    Shell.On(Shell.Event.UpdateRes, function(args)
        Shell.Log("hall: update " .. describe(args))
    end)
end

return Trace
