local Util = require "Game.Util"
print(Util.greet("Main"))
