local Util = {}
function Util.greet(name) return "hello " .. name end
return Util
