// Calls from the connectors: a player joins or leaves the lobby.
'use strict';
const { pinus } = require('pinus');
const lobbyOf = require('../lobby');

class ChatRemote {
  constructor(app) {
    this.lobby = lobbyOf(app);
    app.event.on(pinus.events.REMOVE_SERVERS, ids => this.lobby.dropConnectors(ids));
  }

  async add(uid, sid) {
    const room = this.lobby.add(uid, sid);
    return { online: this.lobby.online, recent: room.recent };
  }

  async leave(uid, sid) {
    this.lobby.leave(uid, sid);
  }
}

exports.default = app => new ChatRemote(app);
