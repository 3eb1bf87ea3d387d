// The chat backend's one request from players (routed by their connector): "say" sends a line to the players
// of the speaker's room, on every connector, as "onChat" {from, text}.
'use strict';
const { cleanText, nameOf, MAX_TEXT } = require('../../../chatRules');
const lobbyOf = require('../lobby');

class ChatHandler {
  constructor(app) {
    this.lobby = lobbyOf(app);
  }

  async say(msg, session) {
    if (!session.uid) return { code: 403, error: 'enter the lobby first' };
    const text = cleanText(msg.text, MAX_TEXT);
    if (!text) return { code: 400, error: 'a text is required' };
    if (!this.lobby.say(session.uid, { from: nameOf(session.uid), text })) return { code: 403, error: 'enter the lobby first' };
    return { code: 200 };
  }
}

exports.default = app => new ChatHandler(app);
