-- Class("Name"[, Base]): a class table whose "new" makes an instance. "__name" and "__base" let the
-- host find an instance by the name of a class it derives from.
local function Class(name, base)
    local class = { __name = name, __base = base }
    class.__index = class
    if base then setmetatable(class, { __index = base }) end
    function class.new()
        return setmetatable({}, class)
    end
    return class
end

return Class
