-- Entry script of the demo: the host runs this chunk, then calls GameStart.

function GameStart()
    print("GameStart: scripts running")
end
