-- Behaviours: the Lua tables that scene nodes carry.
--
-- A panel or node template gets its table from NewMonoLuaObj, which the shell calls with the node's
-- name and the node when it binds the node. Scripts register a behaviour under the node name it serves;
-- the table made for a node holds a copy of the behaviour's functions (the shell reads them once from
-- the table itself) plus `gameObject` and `name`.

Behaviours = Behaviours or {}
local registry = {}

function Behaviours.Register(nodeName, behaviour)
    registry[nodeName] = behaviour
    return behaviour
end

function Behaviours.Find(nodeName)
    return registry[nodeName]
end

function NewMonoLuaObj(name, node)
    local obj = { gameObject = node, name = name }
    local behaviour = registry[name]
    if behaviour then
        for k, v in pairs(behaviour) do
            obj[k] = v
        end
    end
    return obj
end

return Behaviours
